using System;

namespace Duskflit.Game.Online;

/// <summary>Where the social login asks for a name and a password: the menu's login dialog.</summary>
public interface ILoginPrompt
{
    /// <summary>Shows the dialog; <paramref name="submit"/> gets the name and password, <paramref name="cancel"/> runs when the player gives up.</summary>
    void Open(Action<string, string> submit, Action cancel);
    /// <summary>A line under the fields (a refusal, "Logging in…"); the dialog stays open.</summary>
    void ShowStatus(string message, bool isError);
    void Close();
}

/// <summary>The prompt of the loaded menu, if any.</summary>
public static class LoginPrompt
{
    public static ILoginPrompt? Current { get; set; }
}
