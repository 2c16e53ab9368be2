namespace Duskflit.Game;

/// <summary>The scene numbers of the build list, said once: every load and every branch on the scene uses these.</summary>
public static class SceneIds
{
    public const int Menu = 0;
    public const int CaveFlight = 1;
    public const int VirusHunt = 2;
    public const int Space = 3;

    /// <summary>How many scenes the build list holds.</summary>
    public const int Count = 4;
}
