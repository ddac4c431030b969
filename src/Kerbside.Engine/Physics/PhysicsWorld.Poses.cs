using System.Numerics;
using Jitter2.Dynamics;

namespace Kerbside.Engine.Physics;

// Poses of the bodies around the last step, for drawing them between steps.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Fills <paramref name="into"/> with the bodies that moved in the last step and whose object has not been moved
    /// since (a script that places a body afterwards wants it drawn where it put it). Allocates nothing.
    /// </summary>
    public void GetStepPoses(List<BodyStepPose> into)
    {
        into.Clear();
        foreach (var st in _bodyList)
        {
            if (!st.HasPose || st.Component.Transform.Version != st.PoseVersion) continue;
            if (st.PrevPos == st.CurPos && st.PrevRot == st.CurRot) continue;
            into.Add(new BodyStepPose(st.Component, st.PrevPos, st.PrevRot, st.CurPos, st.CurRot));
        }
    }

    // Before the library's step: where each body starts it. A kinematic body's object has already been moved to where
    // the step takes it, so its start is the library body's pose; a body placed rather than driven starts where it lands.
    private void RecordPosesBeforeStep()
    {
        foreach (var st in _bodyList)
        {
            if (st.Out) continue;   // started where its object stood after the last step (OutOfWorldStart)
            var rot = st.J.Orientation.N();
            st.PrevPos = st.J.Position.N() - Vector3.Transform(st.ComOffset, rot);
            st.PrevRot = rot;
        }
    }

    private static void RecordPoseAfterStep(BodyState st, Transform t)
    {
        st.CurPos = t.Position;
        st.CurRot = t.Rotation;
        if (!st.HasPose) { st.PrevPos = st.CurPos; st.PrevRot = st.CurRot; st.HasPose = true; }
        st.PoseVersion = t.Version;
    }

    // A body out of the simulation is drawn from where its object stood after the last step to where it stands now,
    // as a kinematic one is; one that was put down further off than a step could take it starts there.
    private static void OutOfWorldStart(BodyState st, Transform t)
    {
        if (st.HasPose && Vector3.Distance(t.Position, st.CurPos) <= KinematicJump) { st.PrevPos = st.CurPos; st.PrevRot = st.CurRot; }
        else { st.PrevPos = t.Position; st.PrevRot = t.Rotation; }
    }

    // A kinematic body that stands still keeps its previous pose exactly (no drift from the library's integration).
    private static void SettleKinematicStart(BodyState st, Transform t)
    {
        if (st.J.MotionType != MotionType.Kinematic && !st.Out) return;
        if (st.HasPose && t.Version == st.PoseVersion) { st.PrevPos = st.CurPos; st.PrevRot = st.CurRot; }
    }
}
