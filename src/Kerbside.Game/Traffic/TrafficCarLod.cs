using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Traffic;

/// <summary>
/// Draws each traffic car as one mesh once it is far enough from the camera that its glass and lamps are a few
/// pixels, from a coarser mesh still at the far end of the ring, and in its parts again when it comes close (with a
/// margin, so a car at the edge does not flicker); the people on the pavements likewise, standing still in one mesh
/// at range, their limbs moving near by.
/// </summary>
public sealed class TrafficCarLod : Component
{
    public const float Range = 45f, Margin = 5f;
    /// <summary>Beyond this a car at range wears its coarsest mesh.</summary>
    public const float DistantRange = 90f;

    public TrafficCar[] cars = Array.Empty<TrafficCar>();
    public TrafficCarModels? models;
    public PedestrianCrowd? crowd;

    private Camera? _cam;
    private int _lookAgain;

    protected override void OnAfterFrame()
    {
        // Finding the drawn camera walks every object: look again twice a second, or when the one found goes.
        if (_cam == null || !_cam.IsActiveAndEnabled || --_lookAgain <= 0)
        {
            _cam = Camera.FindDrawn(Runtime);
            _lookAgain = 30;
        }
        var cam = _cam;
        if (cam == null) return;
        var eye = cam.Transform.Position;
        float farSq = (Range + Margin) * (Range + Margin), nearSq = (Range - Margin) * (Range - Margin);
        float distantFarSq = (DistantRange + Margin) * (DistantRange + Margin), distantNearSq = (DistantRange - Margin) * (DistantRange - Margin);
        for (int i = 0; i < cars.Length; i++)
        {
            var car = cars[i];
            if (!car.OnRoad) continue;
            float d = System.Numerics.Vector3.DistanceSquared(car.Transform.Position, eye);
            if (car.AtRange ? d < nearSq : d > farSq) car.SetAtRange(!car.AtRange);
            if (models != null && (car.Distant ? d < distantNearSq : d > distantFarSq)) car.SetDistant(models, !car.Distant);
        }
        if (crowd == null) return;
        foreach (var w in crowd.walkers)
        {
            if (!w.Shown) continue;
            float d = System.Numerics.Vector3.DistanceSquared(w.Root.Transform.Position, eye);
            PedestrianCrowd.SetAtRange(w, w.AtRange ? d >= nearSq : d > farSq);
        }
    }
}
