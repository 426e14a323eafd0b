namespace Tramlo.Platform;

/// <summary>
/// Marks a field that holds a secret (a password, a token, a key, an authorisation header). Tools
/// that show objects' fields, such as the debug menu's component inspector, show a mask instead of
/// its value, and of everything reached through it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SensitiveAttribute : Attribute
{
}
