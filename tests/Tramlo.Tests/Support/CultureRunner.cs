/*
 * Finds the test methods of the given classes by reflection and invokes them directly, without the
 * xUnit runner, under another culture. RunAll takes argument lists from Cases, gathers failures
 * across all the classes and asserts once at the end, so one failing case does not hide the next.
 */
using System.Globalization;
using System.Reflection;
using Xunit.Sdk;

namespace Tramlo.Tests.Support;

/// <summary>
/// Runs every fact and theory case of some test classes again with the current culture switched,
/// so a number or a casing that slips out of the invariant culture fails a test.
/// </summary>
internal static class CultureRunner
{
    public static void RunAll(string culture, params Type[] testClasses)
    {
        var saved = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        var failures = new List<string>();
        var ran = 0;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
            foreach (var type in testClasses)
                foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
                    foreach (var args in Cases(method))
                    {
                        // Counted before the call, so failing cases count as found.
                        ran++;
                        try
                        {
                            // A new instance for each case, as xUnit does, keeps state from
                            // leaking between cases; the class needs a public constructor without
                            // parameters.
                            var instance = Activator.CreateInstance(type);
                            try { method.Invoke(instance, args); }
                            finally { (instance as IDisposable)?.Dispose(); }
                        }
                        catch (TargetInvocationException e)
                        {
                            // Reflection wraps what the test threw, so the useful message is the
                            // inner one.
                            failures.Add(type.Name + "." + method.Name + "(" + string.Join(", ", args.Select(Short)) + "): " + e.InnerException!.Message);
                        }
                    }
        }
        finally
        {
            (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = saved;
        }
        // Without this, classes with no cases would pass unnoticed.
        Assert.True(ran > 0, "no test cases found");
        Assert.True(failures.Count == 0, "Under " + culture + ":\n" + string.Join("\n", failures));
    }

    private static IEnumerable<object?[]> Cases(MethodInfo method)
    {
        // Must come before the fact check: TheoryAttribute derives from FactAttribute, so a theory
        // would otherwise run once with no arguments.
        if (method.GetCustomAttribute<TheoryAttribute>() != null)
        {
            foreach (var data in method.GetCustomAttributes<DataAttribute>())
                foreach (var args in data.GetData(method))
                    yield return args ?? new object?[] { null }; // [InlineData(null)] gives no array at all
        }
        else if (method.GetCustomAttribute<FactAttribute>() != null)
        {
            yield return Array.Empty<object?>();
        }
    }

    private static string Short(object? arg)
    {
        var text = arg?.ToString() ?? "null";
        return text.Length > 40 ? text[..40] + "..." : text;
    }
}
