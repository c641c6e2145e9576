/*
 * Tells apart an accepted input, a clear refusal and a fault.
 */
namespace Veq.Fuzz;

public enum VerdictKind
{
    Accepted,
    Rejected,
    Finding,
}
