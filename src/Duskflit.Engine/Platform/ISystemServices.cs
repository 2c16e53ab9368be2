using System;

namespace Duskflit.Engine;

/// <summary>Services of the operating system.</summary>
public interface ISystemServices
{
    /// <summary>Opens an address in the browser; only http and https are opened.</summary>
    void OpenUrl(string url);

    /// <summary>The device's share sheet (on a desktop: the clipboard and a notice).</summary>
    void Share(string title, string subject, string text);

    /// <summary>Downloads an image; the answer (null on failure) arrives on the main thread.</summary>
    void DownloadImage(string url, Action<Texture2D?> done);
}
