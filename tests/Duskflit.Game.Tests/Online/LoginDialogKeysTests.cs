using Duskflit.Engine;
using Duskflit.Game.Frame;
using Duskflit.Game.Online;
using Xunit;

namespace Duskflit.Game.Tests.Online;

/// <summary>The login dialog's fields own the keyboard while it is open, as a player types into them.</summary>
public sealed class LoginDialogKeysTests
{
    /// <summary>A key as the keyboard delivers it: the key goes down (with its character, if it has one) and up.</summary>
    private static void Press(GameHarness h, Key key, string typed)
    {
        h.Input.Hold(key);
        h.Input.TypeText(typed);
        h.Step();
        h.Input.Release(key);
        h.Step();
    }

    [Fact]
    public void Typing_m_and_space_in_the_name_goes_into_the_name_only_and_Esc_cancels_once()
    {
        using var h = new GameHarness();
        h.Step();
        var dialog = h.Get<LoginDialog>();
        int cancels = 0;
        dialog.Open((_, _) => { }, () => cancels++);

        Press(h, Key.M, "m");
        Assert.False(h.Engine.Mixer.Muted, "M in the field is a letter, not the sound switch");
        Press(h, Key.Space, " ");
        Press(h, Key.M, "M");
        Press(h, Key.F11, "");
        Assert.Equal("m M", dialog.EnteredName);
        Assert.False(h.Engine.Mixer.Muted);
        Assert.Equal(0, h.Store.GetInt(SoundOptions.MutedKey));
        Assert.Equal(SceneIds.Menu, h.Scene);

        Press(h, Key.Escape, "");
        Assert.False(dialog.IsOpen);
        Assert.Equal(1, cancels);
        Assert.False(Input.KeyboardTaken);

        // closed, the keys are the game's again
        Press(h, Key.M, "m");
        Assert.True(h.Engine.Mixer.Muted);
    }
}
