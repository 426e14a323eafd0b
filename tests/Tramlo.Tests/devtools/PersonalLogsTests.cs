/*
 * Tests log channels that belong to one person and print only where the local username setting
 * holds that person's name. Each test sets the name, and the editor flag where it matters, then
 * logs through a channel and reads the result from a LogCapture. The setting and the flag are
 * process-wide, so they are reset around each test.
 */
using Tramlo.DevTools;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.DevTools;

[Collection(StaticsCollection.Name)]
public class PersonalLogsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test case, so each theory row starts from reset state, and
    /// Dispose keeps the last values from reaching other classes.
    /// </summary>
    public PersonalLogsTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    /// <summary>
    /// The name is compared with case, so "lirra" is refused, and an empty name matches no one. The
    /// right name alone is not enough outside the editor.
    /// </summary>
    [Theory]
    [InlineData(true, "Lirra", true)]
    [InlineData(true, "lirra", false)]
    [InlineData(true, "", false)]
    [InlineData(false, "Lirra", false)]
    [InlineData(false, "", false)]
    public void LirraChannelPrintsOnlyInLirrasEditor(bool isEditor, string localName, bool prints)
    {
        HostFlags.IsEditor = isEditor;
        Settings.Set(PersonalLogs.LOCAL_USERNAME_SETTING, localName);
        using var log = new LogCapture();
        var context = new object();

        PersonalLogs.LirraLog("Navigate Login", context);

        if (prints)
        {
            var line = Assert.Single(log.Lines);
            Assert.Equal((LogLevel.Info, "<b><color=#FF00FF>[LIRRA MORVANE]</color></b> Navigate Login"), (line.Level, line.Text));
            Assert.Same(context, line.Context);
        }
        else Assert.Empty(log.Lines);
    }

    [Fact]
    public void DorranChannelHasItsOwnNameAndPrefix()
    {
        Settings.Set(PersonalLogs.LOCAL_USERNAME_SETTING, "Dorran");
        using var log = new LogCapture();

        PersonalLogs.Dorran.Log("hello");
        PersonalLogs.LirraLog("not mine");

        Assert.Equal(new[] { "<b><color=#00FF00>[DORRAN]</color></b> hello" }, log.Texts(LogLevel.Info));
    }

    [Fact]
    public void ListedExceptionsPrintEvenOutsideTheEditor()
    {
        HostFlags.IsEditor = false;
        using var log = new LogCapture();

        // This name is neither the local username nor helped by the editor flag; it prints because
        // the name itself is on the exception list.
        PersonalLogs.Log("Name Goes Here", "> ", "everywhere");

        Assert.Equal(new[] { "> everywhere" }, log.Texts(LogLevel.Info));
    }

    [Fact]
    public void ZeqPrefixAtTheStartWalksTheCycleFromRed()
    {
        // Each letter and the colon take their own colour from the cycle, so one prefix shows four
        // colours, starting with red at time 0.
        Assert.Equal("<b><color=#FF0000>Z</color><color=#FF8D02>E</color><color=#99F302>Q</color><color=#006699>:</color></b> ",
            PersonalLogs.ZeqPrefix(0f));
        // A whole cycle later the colours repeat.
        Assert.Equal(PersonalLogs.ZeqPrefix(0.3f), PersonalLogs.ZeqPrefix(1.8f));
    }

    [Fact]
    public void ZeqChannelPrintsOnlyInZeqsEditor()
    {
        using var log = new LogCapture();
        // No username has been set yet, so this line must leave no trace; Assert.Single below
        // would fail if it did.
        PersonalLogs.ZeqLog("quiet");
        Settings.Set(PersonalLogs.LOCAL_USERNAME_SETTING, "Zeq");

        PersonalLogs.ZeqLog("hello");

        var line = Assert.Single(log.Lines);
        // No step moves the clock here, so the prefix is taken at the start of the cycle and its
        // first letter is red.
        Assert.StartsWith("<b><color=#FF0000>Z</color>", line.Text);
        Assert.EndsWith(":</color></b> hello", line.Text);
    }

    [Fact]
    public void FindUsernameReportsAtErrorLevel()
    {
        Settings.Set(PersonalLogs.LOCAL_USERNAME_SETTING, "Zeq");
        using var log = new LogCapture();
        PersonalLogs.FindUsername();
        Assert.Equal(new[] { "Your username is [Zeq]" }, log.Texts(LogLevel.Error));
    }
}
