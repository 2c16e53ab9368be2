using System;
using System.Text;
using Duskflit.Engine;

namespace Duskflit.Game.Online;

/// <summary>
/// The in-game login: a player name and a password. Click a field or press Tab to move between them, Enter logs
/// in, Esc cancels. The first login with a new name creates the account.
/// </summary>
public sealed class LoginDialog : Behaviour, ILoginPrompt
{
    public const int NameMax = 40;
    public const int PasswordMax = 128;
    private const float CaretPeriod = 0.5f;

    public GameObject? panel;
    public Text? nameText;
    public Text? passwordText;
    public Image? nameBox;
    public Image? passwordBox;
    public Text? statusText;
    public Color focusColor = new(1f, 0.75f, 0.3f);
    public Color idleColor = new(0.6f, 0.5f, 0.8f, 0.8f);
    public Color errorColor = new(1f, 0.45f, 0.45f);
    public Color statusColor = new(0.9f, 0.9f, 0.95f);

    private readonly StringBuilder name = new();
    private readonly StringBuilder password = new();
    private Action<string, string>? submit;
    private Action? cancel;
    private bool passwordFocused;
    private string shownName = "\0", shownPassword = "\0";

    public bool IsOpen => panel != null && panel.ActiveSelf;
    public string EnteredName => name.ToString();
    public bool PasswordFocused => passwordFocused;

    public override void Awake() => LoginPrompt.Current = this;

    public override void Start() => panel?.SetActive(false);

    public override void OnDestroy()
    {
        if (LoginPrompt.Current == this) LoginPrompt.Current = null;
        Input.ReleaseKeyboard(this);
        // Leaving the menu with the dialog open is a cancel: the login chain must hear an answer.
        var c = cancel;
        submit = null;
        cancel = null;
        c?.Invoke();
    }

    public void Open(Action<string, string> onSubmit, Action onCancel)
    {
        // A dialog still waiting on an earlier login gives that one up first.
        var previous = cancel;
        submit = onSubmit;
        cancel = onCancel;
        previous?.Invoke();
        password.Clear();
        passwordFocused = name.Length > 0;
        // Keys pressed while the dialog was closed (an Esc in a level, say) are not meant for it.
        (GameEngine.Current?.Platform.Input as ITextInput)?.TakeTypedText();
        ShowStatus("Log in or pick a new name to create an account.", false);
        panel?.SetActive(true);
        // while it is open the keys are the fields': "m" is a letter, not the sound switch
        Input.TakeKeyboard(this);
        Refresh(true);
    }

    public void ShowStatus(string message, bool isError)
    {
        if (statusText == null) return;
        statusText.Value = message;
        statusText.Color = isError ? errorColor : statusColor;
    }

    public void Close()
    {
        submit = null;
        cancel = null;
        password.Clear();
        panel?.SetActive(false);
        Input.ReleaseKeyboard(this);
    }

    /// <summary>The Cancel button and Esc.</summary>
    public void CancelClick()
    {
        Frame.SoundManager.instance?.playButtonSound();
        var c = cancel;
        Close();
        c?.Invoke();
    }

    /// <summary>The Log in button and Enter.</summary>
    public void SubmitClick()
    {
        Frame.SoundManager.instance?.playButtonSound();
        var n = name.ToString().Trim();
        if (n.Length < 3)
        {
            ShowStatus("Your name needs at least 3 characters.", true);
            passwordFocused = false;
            return;
        }
        if (password.Length < 6)
        {
            ShowStatus("Your password needs at least 6 characters.", true);
            passwordFocused = true;
            return;
        }
        submit?.Invoke(n, password.ToString());
    }

    public void FocusName() => passwordFocused = false;
    public void FocusPassword() => passwordFocused = true;

    /// <summary>
    /// What the keyboard delivers each frame: characters go into the focused field; Backspace, Tab, Enter and
    /// Escape arrive as '\b', '\t', '\r' and ESC.
    /// </summary>
    public void Type(string text)
    {
        foreach (char ch in text)
        {
            if (!IsOpen) return;
            switch (ch)
            {
                case '\b': Backspace(); continue;
                case '\t': passwordFocused = !passwordFocused; continue;
                case '\r' or '\n':
                    if (!passwordFocused && password.Length == 0) passwordFocused = true;
                    else SubmitClick();
                    continue;
                case '\u001b': CancelClick(); continue;
            }
            var field = passwordFocused ? password : name;
            int max = passwordFocused ? PasswordMax : NameMax;
            if (!char.IsControl(ch) && field.Length < max) field.Append(ch);
        }
    }

    public void Backspace()
    {
        var field = passwordFocused ? password : name;
        if (field.Length > 0) field.Length--;
    }

    public override void Update()
    {
        if (!IsOpen)
        {
            Input.ReleaseKeyboard(this); // hidden by someone else
            return;
        }
        if (GameEngine.Current?.Platform.Input is ITextInput keyboard)
        {
            var typed = keyboard.TakeTypedText();
            if (typed.Length > 0) Type(typed);
        }
        if (Input.GetFieldKeyDown(this, Key.Backspace)) Type("\b");
        if (Input.GetFieldKeyDown(this, Key.Tab)) Type("\t");
        if (Input.GetFieldKeyDown(this, Key.Enter)) Type("\r");
        if (Input.GetFieldKeyDown(this, Key.Escape)) Type("\u001b");
        if (IsOpen) Refresh(false);
    }

    private void Refresh(bool force)
    {
        bool caretOn = (int)((GameEngine.Current?.Clock.RealTime ?? 0f) / CaretPeriod) % 2 == 0;
        var n = name.ToString() + (!passwordFocused && caretOn ? "|" : "");
        var p = new string('*', password.Length) + (passwordFocused && caretOn ? "|" : "");
        if (force || n != shownName)
        {
            shownName = n;
            if (nameText != null) nameText.Value = n;
        }
        if (force || p != shownPassword)
        {
            shownPassword = p;
            if (passwordText != null) passwordText.Value = p;
        }
        if (nameBox != null) nameBox.OutlineColor = passwordFocused ? idleColor : focusColor;
        if (passwordBox != null) passwordBox.OutlineColor = passwordFocused ? focusColor : idleColor;
    }
}
