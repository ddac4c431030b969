using System.Numerics;

namespace Kerbside.Engine.Animation;

/// <summary>
/// Boolean parameters and inverse-kinematics goals and hints of a rig. Components set the goals in their IK-pass
/// hook; the rig components on the same object read them after the pass and pose the bones.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly (Vector3 Pos, Quaternion Rot, float PosW, float RotW)[] _goals = new (Vector3, Quaternion, float, float)[2];
    private readonly (Vector3 Pos, float W)[] _hints = new (Vector3, float)[2];

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetBool(string name, bool value) => _bools[name] = value;
    public IReadOnlyDictionary<string, bool> Bools => _bools;

    public void SetIkPosition(IkGoal goal, Vector3 position) => _goals[(int)goal].Pos = position;
    public void SetIkRotation(IkGoal goal, Quaternion rotation) => _goals[(int)goal].Rot = rotation;
    public void SetIkPositionWeight(IkGoal goal, float w) => _goals[(int)goal].PosW = Math.Clamp(w, 0, 1);
    public void SetIkRotationWeight(IkGoal goal, float w) => _goals[(int)goal].RotW = Math.Clamp(w, 0, 1);
    public void SetIkHintPosition(IkHint hint, Vector3 position) => _hints[(int)hint].Pos = position;
    public void SetIkHintPositionWeight(IkHint hint, float w) => _hints[(int)hint].W = Math.Clamp(w, 0, 1);

    public Vector3 GetIkPosition(IkGoal g) => _goals[(int)g].Pos;
    public Quaternion GetIkRotation(IkGoal g) => _goals[(int)g].Rot;
    public float GetIkPositionWeight(IkGoal g) => _goals[(int)g].PosW;
    public float GetIkRotationWeight(IkGoal g) => _goals[(int)g].RotW;
    public Vector3 GetIkHintPosition(IkHint h) => _hints[(int)h].Pos;
    public float GetIkHintPositionWeight(IkHint h) => _hints[(int)h].W;

    /// <summary>Raised after the IK pass so rigs can solve (a two-bone arm listens here).</summary>
    public event Action<Animator>? IkSolved;

    internal void AfterIkPass() => IkSolved?.Invoke(this);

    protected override void OnActivate() => Runtime.Animators.Add(this);
    protected override void OnDeactivate() => Runtime.Animators.Remove(this);
}
