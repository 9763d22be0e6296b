using CsCheck;

namespace Vellmark.Fuzz;

/// <summary>
/// One reader of outside input under fuzzing: the inputs to start from, how to run the reader on
/// one input, and which failures the reader may raise for bad input. Anything else it raises, and
/// any broken promise that <see cref="Run"/> checks, is a finding.
/// </summary>
internal sealed class FuzzTarget
{
    /// <summary>Short name used on the command line.</summary>
    public required string Name { get; init; }

    /// <summary>What is read, for the listing.</summary>
    public required string Reads { get; init; }

    /// <summary>Valid and edge-case inputs that mutation starts from.</summary>
    public required IReadOnlyList<byte[]> Seeds { get; init; }

    /// <summary>How the input is built, so the right mutators are used.</summary>
    public required InputShape Shape { get; init; }

    /// <summary>Runs the reader on one input; throws <see cref="FuzzFinding"/> for a broken promise.</summary>
    public required Action<byte[]> Run { get; init; }

    /// <summary>The failure kinds the reader may raise for bad input.</summary>
    public required Func<Exception, bool> IsExpected { get; init; }

    /// <summary>Extra inputs built from scratch (token grammars), mixed with the mutated seeds.</summary>
    public Gen<byte[]>? Generated { get; init; }

    /// <summary>The target touches process-wide state (folders, the disk), so one input at a time.</summary>
    public bool SingleThreaded { get; init; }

    /// <summary>
    /// The target may take the process down (it loads images into the runtime), so the campaign
    /// keeps the input in flight on disk where a crash leaves it.
    /// </summary>
    public bool KeepInputInFlight { get; init; }

    /// <summary>Runs one input and turns an unexpected failure into a <see cref="FuzzFinding"/>.</summary>
    public void Check(byte[] input)
    {
        try
        {
            Run(input);
        }
        catch (FuzzFinding)
        {
            throw;
        }
        catch (Exception ex) when (IsExpected(ex))
        {
        }
        catch (Exception ex)
        {
            throw new FuzzFinding(Name, "unexpected " + ex.GetType().FullName + ": " + ex.Message, ex);
        }
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
