using System;
using System.Collections.Generic;
using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.VirusHunt;

/// <summary>
/// A hovering virus: hidden until the hunter is inside its trigger, shown while any of the hunter's colliders (its
/// body, its sense sphere) still overlaps it, killed by the attack window.
/// </summary>
public sealed class Virus3DController : Behaviour
{
    public MeshRenderer? objMesh;
    public MeshRenderer? objMesh2;
    public float t;
    public Template? deathParticle;
    public bool count;

    public const int DoctorKills = 25;

    // The hunter's colliders inside the trigger now: one leaving while another stays keeps the virus shown.
    private readonly List<Collider> hunterInside = new(4);

    public override void Start()
    {
        objMesh = GetComponent<MeshRenderer>();
        objMesh2 = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>() : null;
        Show(false);
        count = false;
    }

    // The rise is per step, not per second: the bob's height follows the step rate.
    public override void FixedUpdate()
    {
        t += Time.FixedDeltaTime;
        Transform.Position += new Vector3(0f, 0.01f * MathF.Sin(2f * MathF.PI * t / 3f), 0f);
    }

    public override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            if (IndexInside(other) < 0) hunterInside.Add(other);
            Show(true);
        }
        if (other.CompareTag("Attack")) killMe();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        int i = IndexInside(other);
        if (i >= 0) hunterInside.RemoveAt(i);
        if (hunterInside.Count == 0) Show(false);
    }

    // by reference, so no comparer is made on a first contact in the middle of a round
    private int IndexInside(Collider c)
    {
        for (int i = 0; i < hunterInside.Count; i++)
            if (ReferenceEquals(hunterInside[i], c)) return i;
        return -1;
    }

    /// <summary>Effect and sound on every call; the kill counts once.</summary>
    public void killMe()
    {
        HuntEffects.Spawn(deathParticle, Transform.Position, Quaternion.Identity);
        var round = GameManager3D._instance;
        var cam = Camera.Main;
        AudioSource.PlayClipAtPoint(round?.virusDeadSound, cam != null ? cam.Transform.Position : Vector3.Zero, 1f);
        if (!count && round != null)
        {
            round.killCount++;
            round.score = GameMath.SaturatingAdd(round.score, 1);
            count = true;
            if (round.killCount >= DoctorKills) round.doctor?.SetActive(true);
        }
        Destroy(GameObject, 0.1f);
    }

    private void Show(bool visible)
    {
        if (objMesh != null) objMesh.Enabled = visible;
        if (objMesh2 != null) objMesh2.Enabled = visible;
    }
}
