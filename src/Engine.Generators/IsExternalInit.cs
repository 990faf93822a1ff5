namespace System.Runtime.CompilerServices;

// Records and init-only properties need this type, which .NET Standard 2.0 does not have.
internal static class IsExternalInit
{
}
