using Engine;
using Engine.Lua;
using Engine.Platform;

namespace Client.UI;

/// <summary>
/// Turns its object about z as a compass needle: each frame by the frame's share of the way (at most all of it)
/// from its angle, rounded down, to 360 − ((heading + 180) mod 360), the shorter way round. It starts disabled;
/// enabling it switches the device compass and the location service on when the user allows location, and
/// disabling or destroying it switches both off.
/// </summary>
[ScriptFacing]
[DataComponent(Name = "Compass")]
public sealed partial class Compass : Behaviour
{
    [ScriptIgnore, NotData] public float dushu;
    [ScriptIgnore, NotData] public float tempDushu;
    [ScriptIgnore, NotData] public float nowDushu;
    [NotData] public bool isLocationEnable;

    /// <summary>Components are added to objects, not made by the scripts.</summary>
    [ScriptIgnore]
    public Compass() { }

    /// <summary>Switches the compass and the location service on (only when the user allows location) or off.</summary>
    [ScriptIgnore]
    public void SetLoactionEnable(bool value)
    {
        if (value == isLocationEnable) return;
        if (value)
        {
            if (!Input.Location.IsEnabledByUser) return;
            isLocationEnable = true;
            Input.Compass.Enabled = true;
            Input.Location.Start();
            return;
        }
        isLocationEnable = false;
        Input.Location.Stop();
        Input.Compass.Enabled = false;
    }

    protected override void Awake() => Enabled = false;

    protected override void OnEnable()
    {
        Log.Info("Compass_OnEnable");
        SetLoactionEnable(true);
    }

    protected override void OnDisable()
    {
        Log.Info("Compass_OnDisable");
        SetLoactionEnable(false);
    }

    protected override void OnDestroy() => SetLoactionEnable(false);

    protected override void Update()
    {
        if (!isLocationEnable || !Input.Location.IsEnabledByUser) return;
        float heading = MathF.Floor(Input.Compass.TrueHeading);
        dushu = 360 - (heading + 180) % 360;
        float angle = MathF.Floor(Transform.EulerAngles.Z);
        nowDushu = angle;
        tempDushu = dushu - angle;
        if (tempDushu > 180) tempDushu -= 360;
        else if (tempDushu < -180) tempDushu += 360;
        nowDushu = angle + tempDushu * Math.Clamp(World.Current.Time.DeltaTime, 0, 1);
        Transform.EulerAngles = new System.Numerics.Vector3(0, 0, nowDushu);
    }
}
