using System;
using System.Collections.Generic;

namespace Duskflit.Engine;

/// <summary>System services that only remember what was asked of them.</summary>
public sealed class RecordingServices : ISystemServices
{
    public List<string> OpenedUrls { get; } = new();
    public List<(string Title, string Subject, string Text)> Shares { get; } = new();
    public List<string> Downloads { get; } = new();

    /// <summary>What a download answers with; null means the download fails.</summary>
    public Func<string, Texture2D?> DownloadAnswer { get; set; } = _ => null;

    public void OpenUrl(string url) => OpenedUrls.Add(url);
    public void Share(string title, string subject, string text) => Shares.Add((title, subject, text));

    public void DownloadImage(string url, Action<Texture2D?> done)
    {
        Downloads.Add(url);
        var answer = DownloadAnswer(url);
        MainThread.Post(() => done(answer));
    }
}
