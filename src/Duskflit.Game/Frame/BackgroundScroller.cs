using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.Frame;

/// <summary>Scrolls the backdrop's texture along its vertical axis; the texture must repeat to look endless.</summary>
public sealed class BackgroundScroller : Behaviour
{
    public float backgroundScrollSpeed = 0.5f;
    public Material? myMaterial;
    public Vector2 offSet;

    public override void Start()
    {
        myMaterial = GetComponent<Renderer>()?.Material;
    }

    public override void Update()
    {
        offSet = new Vector2(0f, backgroundScrollSpeed);
        if (myMaterial != null) myMaterial.MainTextureOffset += offSet * Time.DeltaTime;
    }
}
