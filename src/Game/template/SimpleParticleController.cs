using System.Numerics;
using Engine;

namespace Orvane.Game.Common.Scripts;

/// <summary>A set of particle systems played together as one effect.</summary>
public sealed class SimpleParticleController : Behaviour
{
    [SerializeField] internal List<ParticleSystem>? _particles;

    /// <summary>The systems of this effect (scene builders fill it).</summary>
    public List<ParticleSystem> Particles => _particles ??= new List<ParticleSystem>();

    /// <summary>True while any of its systems is playing.</summary>
    public bool IsShowing
    {
        get
        {
            if (_particles is null) return false;
            for (int i = 0; i < _particles.Count; i++)
                if (_particles[i] && _particles[i].isPlaying) return true;
            return false;
        }
    }

    /// <summary>Starts every system of the effect.</summary>
    public void Show()
    {
        if (_particles is null) return;
        for (int i = 0; i < _particles.Count; i++)
            if (_particles[i]) _particles[i].Play();
    }

    /// <summary>The first controller of the list that is not showing, or null when all are busy.</summary>
    public static SimpleParticleController? FirstFree(IReadOnlyList<SimpleParticleController>? list)
    {
        if (list is null) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i] && !list[i].IsShowing) return list[i];
        return null;
    }
}

/// <summary>A pool of identical effects: each request plays the first one that is free.</summary>
public sealed class SimpleParticleControllerList : Behaviour
{
    [SerializeField] internal List<SimpleParticleController>? _controllers;

    /// <summary>The pooled effects (scene builders fill it).</summary>
    public List<SimpleParticleController> Controllers => _controllers ??= new List<SimpleParticleController>();

    /// <summary>Places the first free effect at world <paramref name="pos"/> with world rotation <paramref name="rot"/> and local scale <paramref name="scale"/>, and plays it; nothing when all are busy.</summary>
    public void Show(Vector3 pos, Vector3 scale, Quaternion rot)
    {
        var c = SimpleParticleController.FirstFree(_controllers);
        if (c is null) return;
        var t = c.transform;
        t.SetPositionAndRotation(pos, rot);
        t.localScale = scale;
        c.Show();
    }
}
