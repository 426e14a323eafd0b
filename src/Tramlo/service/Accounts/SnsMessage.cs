/*
 * Holds the outcome texts as compile-time constants, a success and a fail for each operation, so
 * they can serve as switch cases.
 */
namespace Tramlo.Service;

/// <summary>The result names of social sign-in, account registration and saved-state operations; each text is its name.</summary>
public static class SnsMessage
{
    /// <summary>
    /// The text comes from the identifier through nameof, so renaming a constant changes its value
    /// too; assemblies compiled against the old one keep the old text until rebuilt.
    /// </summary>
    public const string CHECK_SIGNIN_SUCCESS = nameof(CHECK_SIGNIN_SUCCESS);
    public const string CHECK_SIGNIN_FAIL = nameof(CHECK_SIGNIN_FAIL);
    public const string SIGNIN_SUCCESS = nameof(SIGNIN_SUCCESS);
    public const string SIGNIN_FAIL = nameof(SIGNIN_FAIL);
    public const string SIGNOUT_SUCCESS = nameof(SIGNOUT_SUCCESS);
    public const string SIGNOUT_FAIL = nameof(SIGNOUT_FAIL);
    public const string REGISTER_ACCOUNT_SUCCESS = nameof(REGISTER_ACCOUNT_SUCCESS);
    public const string REGISTER_ACCOUNT_FAIL = nameof(REGISTER_ACCOUNT_FAIL);
    public const string SAVE_STATE_SUCCESS = nameof(SAVE_STATE_SUCCESS);
    public const string SAVE_STATE_FAIL = nameof(SAVE_STATE_FAIL);
    public const string LOAD_STATE_SUCCESS = nameof(LOAD_STATE_SUCCESS);
    public const string LOAD_STATE_FAIL = nameof(LOAD_STATE_FAIL);
}
