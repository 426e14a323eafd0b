namespace Tramlo.Core;

/// <summary>A marker without members.</summary>
[AttributeUsage(AttributeTargets.All, AllowMultiple = false)]
public sealed class ProxyEventAttribute : Attribute { }
