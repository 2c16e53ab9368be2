using System;
using Duskflit.Engine;

namespace Duskflit.TestKit;

/// <summary>A scene made of a callback: the test says what it holds.</summary>
public sealed class LambdaScene(int index, Action build, string? name = null) : SceneDefinition
{
    public override int BuildIndex => index;
    public override string Name => name ?? "Test" + index;
    public override void Build() => build();
}
