using Engine;

namespace Orvane.Game._5._Glass_bridge.Scripts;

/// <summary>One step of the bridge: two panels side by side, exactly one of them solid.</summary>
public sealed class BridgeBlockPair : Behaviour
{
    public GlassBlock leftGlass = null!;
    public GlassBlock rightGlass = null!;
    /// <summary>How a panel breaks into shards.</summary>
    public ShatterSettings shatter = new() { pieces = 14, force = 3f, lifetime = 2.5f, fadeTime = 0.8f };

    /// <summary>Both panels whole again (a shattered panel comes back).</summary>
    public void InitBlocks()
    {
        leftGlass.gameObject.SetActive(true);
        rightGlass.gameObject.SetActive(true);
    }

    /// <summary>Both panels blink in a loop: the step to jump to.</summary>
    public void SetNextBlock(Color blinkColor)
    {
        leftGlass.TurnOnBlink(blinkColor);
        rightGlass.TurnOnBlink(blinkColor);
    }

    public void SetNormalBlock()
    {
        leftGlass.TurnOffBlink();
        rightGlass.TurnOffBlink();
    }

    public void SetSolidBlock(bool isLeftBlockSolid)
    {
        leftGlass.isSolidBlock = isLeftBlockSolid;
        rightGlass.isSolidBlock = !isLeftBlockSolid;
    }

    public GlassBlock GetSolidBlockInPair() => leftGlass.isSolidBlock ? leftGlass : rightGlass;

    /// <summary>The solid panel flashes green.</summary>
    public void BlinkSolidBlock(float blinkDuration) => GetSolidBlockInPair().BlinkOneTime(blinkDuration, default);

    /// <summary>Both panels shatter; they stay away until <see cref="InitBlocks"/>.</summary>
    public void ExplodeAllBlocks()
    {
        Explode(leftGlass);
        Explode(rightGlass);
    }

    /// <summary>Shatters one panel into glass shards.</summary>
    public void Explode(GlassBlock block)
    {
        if (block == null || !block.gameObject.activeInHierarchy) return;
        // shards take the panel's base colour, not a blink caught half-way
        block.TurnOffBlink();
        Shatter.Explode(block.gameObject, shatter);
    }
}
