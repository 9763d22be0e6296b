/*
 * Enum for LoadProbe's mode field; only 0 and 1 are defined.
 */
namespace Vellmark.Engine.Tests.Loading;

public enum ProbeMode
{
    Still,
    Loop,
}
