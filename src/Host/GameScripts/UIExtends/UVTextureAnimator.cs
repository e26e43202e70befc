using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Rendering;
using GameHost.Engine.Timing;

namespace GameHost.Host;

/// Plays a sprite sheet of <see cref="Rows"/> × <see cref="Columns"/> cells by scaling the main
/// texture to one cell and moving its offset from cell to cell at <see cref="Fps"/>, on the
/// object's 3D renderer (its own material copy), its <see cref="UVTexture"/> image, or both. The
/// materials are registered in one table shared by all animators, so that a material several
/// animators move is moved at most once per frame interval. A one-shot animation tells its end
/// control when done, or destroys its object when it has none.
[ScriptBound]
public sealed class UVTextureAnimator : Behaviour
{
    private static readonly Dictionary<Material, MaterialInfo> materList = new(ReferenceEqualityComparer.Instance);

    /// Forgets every registered material (tests).
    internal static void ResetForTests() => materList.Clear();

    /// Rows of cells in the sheet.
    public int Rows = 4;
    /// Columns of cells in the sheet.
    public int Columns = 4;
    /// Cells shown per second of game time.
    public float Fps = 20;
    /// Whether the sheet repeats for ever; otherwise one pass, then the end control is told (or the object destroyed).
    public bool IsLoop = true;
    /// Seconds the last cell is held between two passes of a loop (0: none).
    public float loopDelay;
    /// A number kept for the scripts, reduced modulo the cell count at start; it does not change the cells shown.
    public int OffsetMat;
    /// A number kept for the scripts; it has no effect.
    public float StartDelay;
    /// A switch kept for the scripts; it has no effect.
    public bool isDebug;
    private IUVControl? _uvcontrol;

    private bool isInvalid;
    private int index;
    private int count;
    private int allCount;
    private float deltaFps;
    private Renderer? currentRenderer;
    private UVTexture? image;
    private MaterialInfo? renderMaterial;
    private MaterialInfo? imageMaterial;
    private bool isStart;
    private float updateTime = -1;
    private float waitForLoopTime;
    private int goodRows;
    private int goodColumns;

    /// Whether the animator was refused (a default image material, or an empty grid).
    public bool IsInvalid => isInvalid;

    /// The frame number shown last.
    public int Index => index;

    /// Whether the animation is playing (false before it starts and after a one-shot pass).
    public bool IsPlaying => isStart;

    /// The end control told when a one-shot pass is over; without one the object is destroyed. The
    /// animator lets it go when it is destroyed.
    public IUVControl? uvcontrol
    {
        get => _uvcontrol;
        set
        {
            if (ReferenceEquals(_uvcontrol, value)) return;
            var old = _uvcontrol;
            _uvcontrol = value;
            (value as BaseUVControl)?.Held();
            (old as BaseUVControl)?.Dropped();
        }
    }

    /// Sets the end control told when a one-shot pass is over.
    public void SetUVControl(IUVControl? control) => uvcontrol = control;

    /// Registers a use of a material; the first use makes its record.
    public static MaterialInfo CreateMaterialInfo(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (!materList.TryGetValue(material, out var info))
        {
            info = new MaterialInfo(material);
            materList[material] = info;
        }
        info.useCount++;
        return info;
    }

    /// Releases a use; the last one forgets the material.
    public static void RemoveMaterialInfo(MaterialInfo? info)
    {
        if (info is null) return;
        info.useCount--;
        if (info.useCount > 0) return;
        if (info.material is { } m) materList.Remove(m);
        info.Destroy();
    }

    /// The record of a material, if it is registered.
    public static MaterialInfo? FindMaterialInfo(Material material) => materList.GetValueOrDefault(material);

    protected override void Start()
    {
        image = GetComponent<UVTexture>();
        currentRenderer = GetComponent<Renderer>();
        if (image is null && currentRenderer is null)
        {
            isInvalid = true;
            throw new InvalidOperationException("UvTextureAnimator can't get renderer and image");
        }
        isInvalid = false;
        if (image is not null) image.RaycastTarget = false;
        if (Rows <= 0 || Columns <= 0)
        {
            // an empty grid has no cell to show (and no frame count to take a remainder of)
            isInvalid = true;
            MyLog.LogError($"{SceneObject.Name} UVTextureAnimator: the sheet needs at least one row and one column (Rows {Rows}, Columns {Columns})");
            return;
        }
        goodRows = Rows;
        goodColumns = Columns;
        updateTime = -1;
        deltaFps = 1f / Fps;
        count = Rows * Columns;
        allCount = 0;
        index = Columns - 1;
        OffsetMat %= count;
        var scale = new Vector2(1f / Columns, 1f / Rows);
        if (currentRenderer is not null && currentRenderer.Material is { } own)
        {
            renderMaterial ??= CreateMaterialInfo(own);
            renderMaterial.deltaFps = deltaFps;
            own.SetTextureScale("_MainTex", scale);
            own.SetTextureOffset("_MainTex", Vector2.Zero);
        }
        if (image is not null)
        {
            var m = image.MaterialForRendering;
            imageMaterial ??= CreateMaterialInfo(m);
            imageMaterial.deltaFps = deltaFps;
            if (Util.IsDefaultUIMaterial(m))
            {
                isInvalid = true;
                MyLog.LogError(SceneObject.Name + " UVTextureAnimator 材质丢失 ~");
                return;
            }
            m.SetTextureScale("_MainTex", scale);
            m.SetTextureOffset("_MainTex", Vector2.Zero);
        }
        isStart = true;
    }

    protected override void Update()
    {
        if (isInvalid) return;
        // the grid scripts write later is held to the rule of the start
        var owner = SceneObject.Name + " UVTextureAnimator";
        LaterWrite.Check(ref Rows, ref goodRows, static n => n > 0, owner, nameof(Rows));
        LaterWrite.Check(ref Columns, ref goodColumns, static n => n > 0, owner, nameof(Columns));
        var now = Time.GameTime;
        if (now - updateTime > deltaFps)
        {
            if (isStart && SceneObject.ActiveInHierarchy) Step(now);
            updateTime = now;
        }
    }

    private void Step(float now)
    {
        if (IsLoop)
        {
            if (now < waitForLoopTime) return;
        }
        else if (allCount == count)
        {
            isStart = false;
            PlayEnd();
            return;
        }
        allCount++;
        index++;
        if (index >= count)
        {
            if (loopDelay > 0)
            {
                // the last cell stays up during the hold; the next pass begins with frame 0
                index = -1;
                waitForLoopTime = now + loopDelay;
                return;
            }
            index = 0;
        }
        var column = index % Columns;
        var row = index / Columns;
        var offset = new Vector2(column / (float)Columns, (Rows - 1 - row) / (float)Rows);
        renderMaterial?.SetTextureOffset("_MainTex", offset);
        if (image is not null && imageMaterial is not null)
        {
            if (imageMaterial.material is null) imageMaterial = CreateMaterialInfo(image.MaterialForRendering);
            imageMaterial.SetTextureOffset("_MainTex", offset);
        }
    }

    private void PlayEnd()
    {
        if (uvcontrol is not null) uvcontrol.PlayEnd();
        else Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        RemoveMaterialInfo(renderMaterial);
        RemoveMaterialInfo(imageMaterial);
        renderMaterial = imageMaterial = null;
        // the end receiver's script callback may hold this very effect
        uvcontrol = null;
    }
}
