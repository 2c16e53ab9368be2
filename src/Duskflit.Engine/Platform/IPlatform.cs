namespace Duskflit.Engine;

/// <summary>What the engine needs from the machine it runs on. The desktop host and the headless harness implement it.</summary>
public interface IPlatform
{
    IInputDevice Input { get; }
    IAudioOutput Audio { get; }
    IKeyValueStore Store { get; }
    ISystemServices Services { get; }
}
