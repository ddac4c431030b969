using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Traffic;

/// <summary>Lights the signal heads on their poles from the traffic model's plan: each head shows its road's phase.</summary>
public sealed class TrafficSignals : Component
{
    public TrafficDirector? director;
    public Material? redOn, amberOn, greenOn, lampOff;
    public readonly List<(int Node, int Phase, MeshRenderer Red, MeshRenderer Amber, MeshRenderer Green)> heads = new();

    private int[] _shown = Array.Empty<int>();

    protected override void OnFrame()
    {
        var sim = director?.Sim;
        if (sim == null) return;
        if (_shown.Length != heads.Count) { _shown = new int[heads.Count]; Array.Fill(_shown, -1); }
        for (int i = 0; i < heads.Count; i++)
        {
            var h = heads[i];
            var light = sim.Light(h.Node, h.Phase);
            if ((int)light == _shown[i]) continue;
            _shown[i] = (int)light;
            h.Red.SharedMaterial = light == SignalLight.Red ? redOn : lampOff;
            h.Amber.SharedMaterial = light == SignalLight.Amber ? amberOn : lampOff;
            h.Green.SharedMaterial = light == SignalLight.Green ? greenOn : lampOff;
        }
    }
}
