using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform;

/// <summary>
/// Every mutable static of our assemblies is restored by <see cref="ProcessState.Reset"/>, unless it
/// is marked as outliving a reset with its reason. The audit runs on copies of the assemblies of its
/// own, so dirtying their statics never reaches the other tests.
/// </summary>
public sealed class ProcessStateTests
{
    private static readonly Lazy<StaticsAudit> _audit = new(StaticsAudit.LoadIsolated);

    [Fact]
    public void The_audit_covers_the_platform_and_the_framework()
    {
        var names = StaticsAudit.OurAssemblyNames();
        Assert.Contains("Tramlo.Platform", names);
        Assert.Contains("Tramlo", names);
    }

    [Fact]
    public void Every_mutable_static_is_restored_by_a_process_reset()
    {
        var audit = _audit.Value;
        var problems = new List<string>();
        var checkedCount = 0;
        foreach (var field in audit.StaticFields(problems))
        {
            if (StaticsAudit.IsMarked(field) || audit.KindOf(field) == StaticsAudit.EKind.None) continue;
            checkedCount++;
            if (audit.Check(field) is { } problem) problems.Add(problem);
        }
        Assert.True(checkedCount > 100, "only " + checkedCount + " mutable statics found; the audit looks in the wrong place");
        Assert.True(problems.Count == 0, problems.Count + " statics a process reset does not restore (register a reset from the type's static constructor, or mark the field [OutlivesReset(\"why\")]):\n" + string.Join("\n", problems));
    }

    [Fact]
    public void Every_mark_is_on_a_mutable_static_and_gives_its_reason()
    {
        var audit = _audit.Value;
        var problems = new List<string>();
        foreach (var field in audit.StaticFields(new List<string>()))
        {
            if (!StaticsAudit.IsMarked(field)) continue;
            if (string.IsNullOrWhiteSpace(StaticsAudit.MarkReason(field))) problems.Add(StaticsAudit.Name(field) + ": the mark gives no reason");
            if (audit.KindOf(field) == StaticsAudit.EKind.None) problems.Add(StaticsAudit.Name(field) + ": marked, but nothing in it can change; remove the mark");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
