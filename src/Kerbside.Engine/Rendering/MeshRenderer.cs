namespace Kerbside.Engine.Rendering;

/// <summary>Draws a mesh with its materials (one per sub-mesh; a single-material mesh uses the first).</summary>
public sealed class MeshRenderer : Component
{
    private Material[] _materials = Array.Empty<Material>();
    private bool _ownCopies;

    public Mesh? Mesh;

    /// <summary>Never moves: merged into the static batches at scene start.</summary>
    public bool IsStatic;

    public bool CastShadows = true;
    public bool Visible = true;

    /// <summary>The materials shared with other renderers, in order.</summary>
    public Material[] SharedMaterials
    {
        get => _materials;
        set { _materials = value ?? Array.Empty<Material>(); _ownCopies = false; }
    }

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => SharedMaterials = value == null ? Array.Empty<Material>() : new[] { value };
    }

    /// <summary>This renderer's own copies of its materials (made on first use, so a change touches only this renderer).</summary>
    public Material[] Materials
    {
        get
        {
            if (!_ownCopies)
            {
                _materials = _materials.Select(m => m.Clone()).ToArray();
                _ownCopies = true;
            }
            return _materials;
        }
        set { _materials = value ?? Array.Empty<Material>(); _ownCopies = true; }
    }

    /// <summary>This renderer's own copy of its first material.</summary>
    public Material? Material => Materials.Length > 0 ? Materials[0] : null;

    protected override void OnActivate() => RenderWorld.Of(Runtime).Add(this);
    protected override void OnDeactivate() => RenderWorld.Of(Runtime).Remove(this);
}
