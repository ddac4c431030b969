using Kerbside.Engine.UI;

namespace Kerbside.Game.Menus;

/// <summary>A driving tip on the loading screen, the next one each time the screen comes up.</summary>
public sealed class LoadingTips : Component
{
    public TextLabel? tip;
    public string[] tips = Array.Empty<string>();
    private int _next;

    protected override void OnActivate()
    {
        if (tip == null || tips.Length == 0) return;
        tip.Text = tips[_next % tips.Length];
        _next++;
    }
}
