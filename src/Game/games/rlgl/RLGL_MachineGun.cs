using System.Numerics;
using Engine;
using Orvane.Game.Common.Scripts;

namespace KelvoGame.RedLightGreenLight.SceneObject;

/// <summary>One machine gun: aims at a runner, stretches its laser to it and flashes its muzzle.</summary>
public sealed class RLGL_MachineGun : Behaviour
{
    private static readonly Vector3 HiddenLaserPos = new(0f, -10f, 0f);

    [SerializeField] internal Transform? _fireBeginTf;
    [SerializeField] internal Transform? _machineGunTf;
    [SerializeField] internal Transform? _laserTf;
    [SerializeField] internal List<SimpleParticleController> _effects = new();

    /// <summary>Aims and fires at <paramref name="targetPos"/>.</summary>
    public void Fire(Vector3 targetPos)
    {
        if (_machineGunTf.IsAlive()) _machineGunTf.LookAt(targetPos, Vector3.UnitY);
        if (_laserTf.IsAlive() && _fireBeginTf.IsAlive())
        {
            var from = _fireBeginTf.position;
            _laserTf.position = from;
            _laserTf.localScale = new Vector3(1f, 1f, Vector3.Distance(from, targetPos));
            _laserTf.LookAt(targetPos);
        }
        if (SimpleParticleController.FirstFree(_effects).TryGetAlive(out var alive)) alive.Show();
    }

    /// <summary>Parks the laser under the ground.</summary>
    public void HideLaser()
    {
        if (_laserTf.IsAlive()) _laserTf.position = HiddenLaserPos;
    }
}
