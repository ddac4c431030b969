using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Traffic;

/// <summary>Lights the signal heads on their poles from the traffic model's plan: each head shows its road's phase.</summary>
public sealed class TrafficSignals : Component
{
    public TrafficDirector? director;
    public Material? redOn, amberOn, greenOn, lampOff;
    public readonly List<(int Node, int Phase, MeshRenderer Red, MeshRenderer Amber, MeshRenderer Green)> heads = new();

    private int[] _shown = Array.Empty<int>();
    // Renderers take material arrays as they are: one array per look, made once, so a change allocates nothing.
    private Material[]? _red, _amber, _green, _off;

    protected override void OnFrame()
    {
        var sim = director?.Sim;
        if (sim == null) return;
        if (_shown.Length != heads.Count) { _shown = new int[heads.Count]; Array.Fill(_shown, -1); }
        if (_off == null)
        {
            _red = redOn != null ? new[] { redOn } : Array.Empty<Material>();
            _amber = amberOn != null ? new[] { amberOn } : Array.Empty<Material>();
            _green = greenOn != null ? new[] { greenOn } : Array.Empty<Material>();
            _off = lampOff != null ? new[] { lampOff } : Array.Empty<Material>();
        }
        for (int i = 0; i < heads.Count; i++)
        {
            var h = heads[i];
            var light = sim.Light(h.Node, h.Phase);
            if ((int)light == _shown[i]) continue;
            _shown[i] = (int)light;
            h.Red.SharedMaterials = light == SignalLight.Red ? _red! : _off;
            h.Amber.SharedMaterials = light == SignalLight.Amber ? _amber! : _off;
            h.Green.SharedMaterials = light == SignalLight.Green ? _green! : _off;
        }
    }
}
