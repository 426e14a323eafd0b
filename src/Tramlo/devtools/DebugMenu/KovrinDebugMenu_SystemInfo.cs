/*
 * Builds a debug page that lists device and graphics properties as label and value rows in two
 * columns, with a button to a sub-page of device scores. The constructor only hands over the text
 * functions; the inherited page calls the two column functions in RefreshText, which OnShow also
 * runs, so the rows are read anew on each refresh. The scores work differently: they are
 * calculated once per page instance and kept in a field. The small formatting helpers at the end
 * give the texts their shape, independent of the host's culture.
 */
using System.Globalization;
using System.Text;
using Tramlo.Flow;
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

    /// <summary>
    /// Null until the sub-page's text is first requested. An instance assigned before that is shown
    /// as it stands, because CalculateScores runs only when this method's own check finds null.
    /// </summary>
    public DeviceAnalyser? analyser;

    public KovrinDebugMenu_SystemInfo(string menuName) : base(menuName)
    {
        // Set directly rather than through the inherited three-argument AddInfoTextFunction, which
        // could also add a "Refresh Info" button to this page.
        _refreshTextAreaFunction = GetLeftDebugText;
        _secondColoumTextFunction = GetRightDebugText;
        var deviceAnalyser = new KovrinDebugMenu(DEVICE_ANALYSER_MENU_NAME);
        // Passes the method, not its result, so building the menu does not trigger the score
        // calculation.
        deviceAnalyser.AddInfoTextFunction(GetDeviceAnalyserOutput, true);
        AddButton(new KovrinDebugMenuButton(deviceAnalyser));
    }

    public static string GetLeftDebugText()
    {
        // Read once per call, so the rows of this column all come from the same object.
        var p = SystemInfo.Current;
        var text = new StringBuilder();
        Line(text, "DeviceModel: ", p.DeviceModel);
        Line(text, "DeviceName: ", p.DeviceName);
        // Enum-like values are turned into text here, since the Line helpers accept only string,
        // int and bool.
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
            analyser = new DeviceAnalyser();
            analyser.CalculateScores();
        }
        // The last row has no line break after it, unlike the column texts, where Line ends every
        // row with one.
        return "OVERALL SCORE: " + Whole(analyser._pOverallScore) + NEW_LINE
            + "Processor Score: " + Whole(analyser._pProcessorScore) + NEW_LINE
            + "RAM Score: " + Whole(analyser._pRAMScore) + NEW_LINE
            + "Graphics RAM Score: " + Whole(analyser._pGraphicsRAMScore);
    }

    /// <summary>
    /// Truncation drops the fraction toward zero instead of rounding: 87.9 gives "87" and -0.5
    /// gives "0".
    /// </summary>
    private static string Whole(float score) => ((int)MathF.Truncate(score)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A null value appends nothing, so the row still appears with its label alone.
    /// </summary>
    private static void Line(StringBuilder text, string label, string value) => text.Append(label).Append(value).Append(NEW_LINE);

    private static void Line(StringBuilder text, string label, int value) =>
        text.Append(label).Append(value.ToString(CultureInfo.InvariantCulture)).Append(NEW_LINE);

    private static void Line(StringBuilder text, string label, bool value) => text.Append(label).Append(value ? "True" : "False").Append(NEW_LINE);
}
