/*
 * Tells the scheduler which check or event resumes a waiting routine.
 */
namespace Stage.Routines;

internal enum WaitKind
{
    NextFrame,
    Seconds,
    RealSeconds,
    EndOfFrame,
    Condition,
    Routine,
    Operation,
}
