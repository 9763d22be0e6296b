namespace Vellmark.Engine;

/// <summary>
/// Marks a static parameterless method (public or private) that the engine calls when it registers
/// its subsystems, that is when an <see cref="EngineHost"/> is created, before any scene loads.
/// Assemblies that reference the engine and are loaded (or referenced from the program) at that
/// moment are searched; a failing hook is logged and the others still run.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class EngineStartupHookAttribute : Attribute
{
}
