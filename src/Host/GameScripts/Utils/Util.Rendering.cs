using System.Runtime.CompilerServices;
using GameHost.Engine;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Graphics;

namespace GameHost.Host;

public static partial class Util
{
    private static Material? _GrayMat;
    private static readonly ConditionalWeakTable<Image, Material> GlowMaterials = new();

    /// The one grey material of every greyed image, made on first use.
    public static Material GrayMat
    {
        get
        {
            if (_GrayMat is not { IsAlive: true })
                _GrayMat = new Material(Shader.Find("Vaskor/Image") ?? Shader.Get(ShaderKind.Grey)) { Name = "Vaskor/Image" };
            return _GrayMat;
        }
    }

    /// Greys every image on <paramref name="parent"/> and below it, inactive ones included.
    public static void SetGreyFilterForChildren(SceneObject? parent, bool isGrey)
    {
        if (parent is null || !parent.IsAlive) return;
        foreach (var img in parent.GetComponentsInChildren<Image>(includeInactive: true)) SetGreyFilterForImage(img, isGrey);
    }

    /// Greys an image that draws with the default material, or gives back the default to one
    /// that is grey; an image with a material of its own is left as it is.
    public static void SetGreyFilterForImage(Image? img, bool isGrey)
    {
        if (img is null || !img.IsAlive) return;
        var m = img.MaterialForRendering;
        if (isGrey)
        {
            if (IsDefaultUIMaterial(m)) img.Material = GrayMat;
        }
        else if (ReferenceEquals(m, _GrayMat))
        {
            img.Material = null;
        }
    }

    /// Whether the material is one of the interface toolkit's default image materials (false for nil).
    public static bool IsDefaultUIMaterial(Material? material) =>
        material is not null && (ReferenceEquals(material, Graphic.DefaultGraphicMaterial) || ReferenceEquals(material, Image.DefaultEtc1Material));

    /// Makes an image glow by <paramref name="quality"/> (0 to 3), or takes the glow away. Each
    /// image keeps one glow material for all its calls; switching the glow off gives the image
    /// back the default material, so that it can still be greyed.
    public static void SetImageGlow(Image? img, bool glow, float quality)
    {
        if (img is null || !img.IsAlive) return;
        if (!glow)
        {
            img.Material = null;
            return;
        }
        if (!GlowMaterials.TryGetValue(img, out var m) || !m.IsAlive)
        {
            m = new Material(Shader.Find("Vaskor/ImageGlow") ?? Shader.Get(ShaderKind.Glow)) { Name = "Vaskor/ImageGlow" };
            GlowMaterials.AddOrUpdate(img, m);
        }
        m.SetFloat("_Glow", Math.Clamp(quality, 0f, 3f));
        img.Material = m;
    }

    /// Sets "_Color" of the shared materials of the model's skinned meshes back to white (every
    /// model sharing them changes).
    public static void RefreshModelShader(SceneObject kRootGO)
    {
        foreach (var smr in ModelSkins(kRootGO))
            foreach (var m in smr.SharedMaterials)
                if (m is { IsAlive: true }) m.SetColor("_Color", Color.White);
    }

    /// Tints the model's own copies of its skinned meshes' materials (other models keep their colour).
    public static void SetModelColor(SceneObject kRootGO, float r, float g, float b, float a)
    {
        var color = new Color(r, g, b, a);
        foreach (var smr in ModelSkins(kRootGO))
            foreach (var m in smr.Materials)
                m?.SetColor("_Color", color);
    }

    private static SkinnedMeshRenderer[] ModelSkins(SceneObject root) =>
        (root ?? throw new NullReferenceException("the model's root object is missing")).GetComponentsInChildren<SkinnedMeshRenderer>();

    /// Sets the scene's ambient light mode (0 skybox, 1 trilight, 3 flat, 4 custom); it is kept as a setting, and the desktop renderer does not use it.
    public static void UpdateAmbientMode(int type) => RenderSettings.AmbientMode = (AmbientMode)type;

    /// The quality setting for real-time reflection probes; it is kept as a setting, and the desktop renderer does not use it.
    public static bool ReflectionSetting
    {
        get => QualitySettings.RealtimeReflectionProbes;
        set => QualitySettings.RealtimeReflectionProbes = value;
    }

    /// 0 gives close fit, any other value stable fit.
    public static void SetShadowProjection(int type) =>
        QualitySettings.ShadowProjection = type == 0 ? ShadowProjection.CloseFit : ShadowProjection.StableFit;

    /// 0 none, 1 hard shadows only, 2 hard and soft; other values change nothing.
    public static void SetShadowType(int type)
    {
        if (type is >= 0 and <= 2) QualitySettings.Shadows = (ShadowQuality)type;
    }

    /// Switches the fog, then sets its colour, mode (1 linear, 2 exponential, 3 exponential
    /// squared; another value keeps the mode) and density.
    public static void SetSceneFog(bool enable, float color_r, float color_g, float color_b, float color_a, int mode, float density)
    {
        RenderSettings.Fog = enable;
        RenderSettings.FogColor = new Color(color_r, color_g, color_b, color_a);
        if (mode is >= 1 and <= 3) RenderSettings.FogMode = (FogMode)mode;
        RenderSettings.FogDensity = density;
    }

    /// Does nothing (kept for the scripts that call it).
    public static void RefreshShader(SceneObject? kRootGO) { }

    /// Does nothing (kept for the scripts that call it).
    public static void ReplaceShader(Material? mat) { }

    /// Does nothing (kept for the scripts that call it).
    public static void RefreshBeatutyModel(SceneObject? kRootGO, SkinnedMeshRenderer? skinnedRender) { }

    /// Does nothing (kept for the scripts that call it).
    public static void RefreshTextFont(SceneObject? obj) { }
}
