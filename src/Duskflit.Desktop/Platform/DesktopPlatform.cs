using Duskflit.Engine;

namespace Duskflit.Desktop.Platform;

/// <summary>The window's input, the sound card, the player record and the desktop's services, as the engine sees them.</summary>
public sealed class DesktopPlatform(RaylibInput input, RaylibAudio audio, IKeyValueStore store, DesktopServices services) : IPlatform
{
    public RaylibInput RaylibInput { get; } = input;
    public RaylibAudio RaylibAudio { get; } = audio;
    public DesktopServices DesktopServices { get; } = services;

    public IInputDevice Input => RaylibInput;
    public IAudioOutput Audio => RaylibAudio;
    public IKeyValueStore Store { get; } = store;
    public ISystemServices Services => DesktopServices;
}
