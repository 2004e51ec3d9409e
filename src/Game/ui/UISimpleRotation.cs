using Engine;

namespace Orvane.UI;

/// <summary>Spins an element about its z axis at a steady speed.</summary>
public class UISimpleRotation : Behaviour
{
    [SerializeField] private float _rotationSpeed;
    [SerializeField] private float _rot;

    /// <summary>Degrees per second; negative turns the other way.</summary>
    public float RotationSpeed { get => _rotationSpeed; set => _rotationSpeed = value; }

    /// <summary>The current angle in degrees, 0 to 360.</summary>
    public float Angle => _rot;

    protected override void Update()
    {
        _rot += Time.deltaTime * _rotationSpeed;
        if (_rot < 0f) _rot += 360f;
        if (_rot > 360f) _rot -= 360f;
        transform.localRotation = Quat.Euler(0f, 0f, _rot);
    }
}
