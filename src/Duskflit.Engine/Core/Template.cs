using System;

namespace Duskflit.Engine;

/// <summary>
/// A stored object description: a builder that makes a fresh hierarchy with its behaviours and their values.
/// Copies are made with <see cref="GameObject.Instantiate(Template, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>
/// and are named after the template plus "(Clone)".
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> build;

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    internal GameObject Build() => build();
}
