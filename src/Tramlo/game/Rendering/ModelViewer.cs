using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Game.Rendering;

/// <summary>How the model viewer places the point it turns about: the model's box centre, or its own pivot.</summary>
public enum eCenteringMethod { BOUNDING_BOX = 0, MODEL_PIVOT = 1 }

/// <summary>
/// The controller of a viewing scene for a list of model templates: it shows one model at a time
/// at the world origin with its scripts switched off, over a generated two-colour gradient skybox.
/// "." and "," step through the list; the horizontal axis turns the model, the vertical axis tilts
/// the view (between -60 and 90 degrees), a mouse drag does both without limit, the scroll wheel
/// zooms, and the model's name shows as a title. The scene places the viewer's object, with its
/// camera, below <see cref="pivot"/>.
/// </summary>
public sealed class ModelViewer : Component
{
    /// <summary>Degrees turned per frame by the keyboard axes.</summary>
    public const float SPEED_MOD = 1.5f;

    public const string SKYBOX_NAME = "CustomSkybox";
    public const int GRADIENT_HEIGHT = 512;

    public GuiSkin? viewerSkin;
    public Transform? pivot;
    public SceneObject?[] modelArray = [];
    public eCenteringMethod centeringMethod = eCenteringMethod.BOUNDING_BOX;
    public float scrollWheelSpeed = 500f;
    public Color topColour = new(0.45f, 0.62f, 0.9f);
    public Color bottomColour = new(0.93f, 0.9f, 0.85f);
    public Shader? skyboxShader;
    public GuiStyle? titleTextStyle;

    public int currentIndex;
    public SceneObject? currentModelInstance;
    public bool wasMouseDown;
    public Vector2 previousMousePos;
    public Bounds currentBounds;
    public Vector3 lastForward = Vector3.UnitZ;
    public Vector3 initialLocalPos;

    /// <summary>
    /// The index of the shown model, brought into range when read (at or past the count it is 0, below
    /// 0 the last); 0 without models or with one. Setting wraps the same way.
    /// </summary>
    public int _pCurrentIndex
    {
        get
        {
            var count = modelArray.Length;
            if (count <= 1) return 0;
            currentIndex = Wrap(currentIndex, count);
            return currentIndex;
        }
        set => currentIndex = Wrap(value, modelArray.Length);
    }

    private static int Wrap(int index, int count) => count == 0 || index >= count ? 0 : index < 0 ? count - 1 : index;

    protected override void OnStarted()
    {
        initialLocalPos = Transform.LocalPosition;
        createSkybox();
        if (modelArray.Length > 0 && pivot != null)
        {
            viewerSkin = new GuiSkin();
            viewerSkin.Label.Alignment = TextAnchor.MiddleCenter;
            refreshInstance();
        }
    }

    protected override void FrameTick()
    {
        if (currentModelInstance.IsAlive()) UpdateControls();
    }

    protected override void GuiPass()
    {
        if (!currentModelInstance.IsAlive()) return;
        if (viewerSkin != null) Gui.Skin = viewerSkin;
        Gui.Label(new Rect(0f, 10f, Display.Width, 30f), Title(currentModelInstance!.Name), titleTextStyle ?? viewerSkin?.Label);
    }

    /// <summary>The name up to its first "(" (a copy's marks), the whole name without one.</summary>
    public static string Title(string name)
    {
        var at = name.IndexOf('(');
        return at >= 0 ? name[..at] : name;
    }

    protected override void DrawGuides() { }

    /// <summary>
    /// The scene's skybox: a material of <see cref="skyboxShader"/> (the standard six-sided one when
    /// none is set) whose top and bottom faces are the two colours and whose four sides blend from
    /// the bottom colour up to the top one.
    /// </summary>
    public void createSkybox()
    {
        var sky = new Material(skyboxShader ?? ShaderRegistry.Find(ShaderRegistry.SKYBOX_SIX_SIDED)!) { Name = SKYBOX_NAME };
        sky.SetTexture(ShaderRegistry.SKY_UP, Texture.Solid("SkyUp", 1, 1, topColour));
        sky.SetTexture(ShaderRegistry.SKY_DOWN, Texture.Solid("SkyDown", 1, 1, bottomColour));
        var gradient = new Texture(1, GRADIENT_HEIGHT, name: "SkyGradient") { WrapMode = TextureWrap.Clamp };
        for (var i = 0; i < GRADIENT_HEIGHT; i++) gradient.SetPixel(0, i, Color.Lerp(bottomColour, topColour, i / (float)GRADIENT_HEIGHT));
        gradient.Apply();
        foreach (var face in new[] { ShaderRegistry.SKY_FRONT, ShaderRegistry.SKY_BACK, ShaderRegistry.SKY_LEFT, ShaderRegistry.SKY_RIGHT })
            sky.SetTexture(face, gradient);
        RenderSettings.Skybox = sky;
    }

    /// <summary>Shows the model at the current index in place of the one shown, skipping one absent entry.</summary>
    public void refreshInstance()
    {
        lastForward = Vector3.UnitZ;
        if (currentModelInstance.IsAlive())
        {
            lastForward = currentModelInstance!.Transform.Forward;
            Destroy(currentModelInstance);
        }
        currentModelInstance = null;

        if (modelArray.Length == 0) return;
        if (!modelArray[_pCurrentIndex].IsAlive()) _pCurrentIndex = _pCurrentIndex + 1;
        var model = modelArray[_pCurrentIndex];
        if (!model.IsAlive()) return;

        var copy = SceneObject.Instantiate(model!);
        if (!copy.IsAlive())
        {
            Log.Error("[ModelViewer] Could not make a copy of model " + _pCurrentIndex + " (" + model!.Name + ")", this);
            return;
        }
        copy.Transform.Position = Vector3.Zero;
        copy.Transform.Rotation = Quaternion.Identity;
        currentModelInstance = copy;
        SwitchOffScripts(copy);
        if (copy.GetComponent<Animator>() is { } animator) animator.Speed = 1f;

        if (centeringMethod == eCenteringMethod.MODEL_PIVOT)
            pivot!.Position = Vector3.Zero;
        else
        {
            var box = Bounds.FromCenterSize(Vector3.Zero, new Vector3(0.01f));
            foreach (var renderer in copy.GetComponentsInChildren<Renderer>()) box = box.Encapsulate(renderer.Bounds.Center);
            currentBounds = box;
            pivot!.Position = box.Center;
            copy.Transform.Rotation = LookRotation(lastForward);
        }
        Transform.LocalPosition = initialLocalPos;
    }

    /// <summary>
    /// Switches off the behaviours (the components of the framework and the games) of the copy and
    /// below it; what the host itself draws and holds (renderers, meshes, colliders) stays.
    /// </summary>
    private static void SwitchOffScripts(SceneObject copy)
    {
        foreach (var component in copy.GetComponentsInChildren<Component>())
            if (component.Enabled && component.GetType().Assembly != typeof(Component).Assembly) component.Enabled = false;
    }

    public void UpdateControls()
    {
        var tilt = VectorMath.WrapAngle180(VectorMath.ToEuler(pivot!.Rotation).X);

        if (Input.GetKeyUp(Key.Period))
        {
            _pCurrentIndex = _pCurrentIndex + 1;
            refreshInstance();
        }
        if (Input.GetKeyUp(Key.Comma))
        {
            _pCurrentIndex = _pCurrentIndex - 1;
            refreshInstance();
        }
        if (!currentModelInstance.IsAlive()) return;
        var model = currentModelInstance!.Transform;

        var vertical = Input.GetAxisRaw(Input.VERTICAL);
        if (vertical < -0.1f && tilt < 90f) TurnWorld(pivot, Vector3.UnitX, SPEED_MOD);
        else if (vertical > 0.1f && tilt > -60f) TurnWorld(pivot, Vector3.UnitX, -SPEED_MOD);

        var horizontal = Input.GetAxis(Input.HORIZONTAL);
        if (horizontal < -0.1f) TurnWorld(model, Vector3.UnitY, SPEED_MOD);
        else if (horizontal > 0.1f) TurnWorld(model, Vector3.UnitY, -SPEED_MOD);

        Transform.Position += Transform.Forward * (Input.GetAxis(Input.MOUSE_SCROLL_WHEEL) * Clock.DeltaTime * scrollWheelSpeed);

        var mouse = Input.PointerPosition;
        if (wasMouseDown)
        {
            var delta = mouse - previousMousePos;
            TurnWorld(pivot, Vector3.UnitX, delta.Y);
            TurnWorld(model, Vector3.UnitY, -delta.X);
        }
        wasMouseDown = Input.GetButton(0);
        previousMousePos = mouse;
    }

    private static void TurnWorld(Transform t, Vector3 axis, float degrees) => LookMath.TurnWorld(t, axis, degrees);

    private static Quaternion LookRotation(Vector3 forward) => VectorMath.LookRotation(forward, Vector3.UnitY);
}
