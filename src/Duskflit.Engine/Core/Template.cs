using System;

namespace Duskflit.Engine;

/// <summary>
/// A stored object description: a builder that makes a fresh hierarchy with its behaviours and their values.
/// Copies are made with <see cref="GameObject.Instantiate(Template, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>
/// and are named after the template plus "(Clone)". A removed copy is kept and handed out again, put back into the
/// state it had when the builder made it: so the builder should give every copy the same make-up, and what a copy
/// needs afresh in each life (a random tint, a list it fills) belongs in Awake or Start, or in field initialisers
/// for what should not be allocated again.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> build;

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        CloneName = name + "(Clone)";
        this.build = build;
    }

    public string Name { get; }

    /// <summary>The name of a copy, made once.</summary>
    internal string CloneName { get; }

    /// <summary>The removed copies the running engine keeps to hand out again.</summary>
    internal TemplatePool? Pool;

    internal GameObject Build() => build();
}
