namespace Duskflit.Engine;

/// <summary>A platform with no window, no sound card and no disk: for tests and the benchmark.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public HeadlessPlatform(IKeyValueStore? store = null) => Store = store ?? new MemoryStore();

    public ScriptedInput ScriptedInput { get; } = new();
    public RecordingAudio RecordingAudio { get; } = new();
    public RecordingServices RecordingServices { get; } = new();

    public IInputDevice Input => ScriptedInput;
    public IAudioOutput Audio => RecordingAudio;
    public IKeyValueStore Store { get; }
    public ISystemServices Services => RecordingServices;
}
