using System.Globalization;
using System.Text;
using Tramlo.Platform;

namespace Tramlo.DevTools;

/// <summary>
/// "SYSTEM INFO": the device's and the graphics' properties in two columns, and the "DEVICE
/// ANALYSER" sub-page with the device's scores. Properties without meaning on this host read false,
/// 0 or "Unknown" (<see cref="SystemInfo"/>).
/// </summary>
public class KovrinDebugMenu_SystemInfo : KovrinDebugMenu_TwoInfoColumns
{
    public const string DEVICE_ANALYSER_MENU_NAME = "DEVICE ANALYSER";

    public DeviceScoresSource.IScores? analyser;

    public KovrinDebugMenu_SystemInfo(string menuName) : base(menuName)
    {
        _refreshTextAreaFunction = GetLeftDebugText;
        _secondColoumTextFunction = GetRightDebugText;
        var deviceAnalyser = new KovrinDebugMenu(DEVICE_ANALYSER_MENU_NAME);
        deviceAnalyser.AddInfoTextFunction(GetDeviceAnalyserOutput, true);
        AddButton(new KovrinDebugMenuButton(deviceAnalyser));
    }

    public static string GetLeftDebugText()
    {
        var p = SystemInfo.Current;
        var text = new StringBuilder();
        Line(text, "DeviceModel: ", p.DeviceModel);
        Line(text, "DeviceName: ", p.DeviceName);
        Line(text, "DeviceType: ", p.DeviceType.ToString());
        Line(text, "MaxTextureSize: ", p.MaxTextureSize);
        Line(text, "NpotSupport: ", p.NpotSupport.ToString());
        Line(text, "OperatingSystem: ", p.OperatingSystem);
        Line(text, "ProcessorCount: ", p.ProcessorCount);
        Line(text, "ProcessorType: ", p.ProcessorType);
        // The row repeats the largest texture size under its own label.
        Line(text, "MaxTextureSize: ", p.MaxTextureSize);
        Line(text, "SystemMemorySize: ", p.SystemMemorySize);
        Line(text, "SupportedRenderTargetCount: ", p.SupportedRenderTargetCount);
        Line(text, "Supports3DTextures: ", p.Supports3DTextures);
        Line(text, "SupportsAccelerometer: ", p.SupportsAccelerometer);
        Line(text, "SupportsComputeShaders: ", p.SupportsComputeShaders);
        Line(text, "SupportsGyroscope: ", p.SupportsGyroscope);
        return text.ToString();
    }

    public static string GetRightDebugText()
    {
        var p = SystemInfo.Current;
        var text = new StringBuilder();
        Line(text, "SupportsImageEffects: ", p.SupportsImageEffects);
        Line(text, "SupportsLocationService: ", p.SupportsLocationService);
        Line(text, "SupportsRenderTextures: ", p.SupportsRenderTextures);
        Line(text, "SupportsRenderToCubemap: ", p.SupportsRenderToCubemap);
        Line(text, "SupportsShadows: ", p.SupportsShadows);
        Line(text, "SupportsSparseTextures: ", p.SupportsSparseTextures);
        Line(text, "SupportsVibration: ", p.SupportsVibration);
        Line(text, "GraphicsDeviceID: ", p.GraphicsDeviceID);
        Line(text, "GraphicsDeviceName: ", p.GraphicsDeviceName);
        Line(text, "GraphicsDeviceType: ", p.GraphicsDeviceType.ToString());
        Line(text, "GraphicsDeviceVendor: ", p.GraphicsDeviceVendor);
        Line(text, "GraphicsDeviceVendorID: ", p.GraphicsDeviceVendorID);
        Line(text, "GraphicsDeviceVersion: ", p.GraphicsDeviceVersion);
        Line(text, "GraphicsMemorySize: ", p.GraphicsMemorySize);
        Line(text, "GraphicsMultiThreaded: ", p.GraphicsMultiThreaded);
        Line(text, "GraphicsShaderLevel: ", p.GraphicsShaderLevel);
        return text.ToString();
    }

    /// <summary>The device's scores, worked out on the first call and reused after; each truncated to a whole number.</summary>
    public string GetDeviceAnalyserOutput()
    {
        if (analyser == null)
        {
            analyser = DeviceScoresSource.Make();
            analyser.CalculateScores();
        }
        return "OVERALL SCORE: " + Whole(analyser.Overall) + NEW_LINE
            + "Processor Score: " + Whole(analyser.Processor) + NEW_LINE
            + "RAM Score: " + Whole(analyser.Ram) + NEW_LINE
            + "Graphics RAM Score: " + Whole(analyser.GraphicsRam);
    }

    private static string Whole(float score) => ((int)MathF.Truncate(score)).ToString(CultureInfo.InvariantCulture);

    private static void Line(StringBuilder text, string label, string value) => text.Append(label).Append(value).Append(NEW_LINE);

    private static void Line(StringBuilder text, string label, int value) =>
        text.Append(label).Append(value.ToString(CultureInfo.InvariantCulture)).Append(NEW_LINE);

    private static void Line(StringBuilder text, string label, bool value) => text.Append(label).Append(value ? "True" : "False").Append(NEW_LINE);
}

/// <summary>Where the device-score page gets its scorer.</summary>
public static class DeviceScoresSource
{
    /// <summary>The scores of one device.</summary>
    public interface IScores
    {
        void CalculateScores();
        float Overall { get; }
        float Processor { get; }
        float Ram { get; }
        float GraphicsRam { get; }
    }

    /// <summary>Makes the scorer; until one is connected the page shows 0 for every score.</summary>
    public static Func<IScores> Make { get; set; } = () => new NoScores();

    static DeviceScoresSource() => ProcessState.RegisterReset(() => Make = () => new NoScores());

    private sealed class NoScores : IScores
    {
        public void CalculateScores() { }
        public float Overall => 0f;
        public float Processor => 0f;
        public float Ram => 0f;
        public float GraphicsRam => 0f;
    }
}
