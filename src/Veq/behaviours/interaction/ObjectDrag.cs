namespace Veq.Behaviours.Interaction;

/// <summary>
/// A content part the finger can drag; released, it springs back to where it rested. A simple tap does nothing.
/// Pieces add it at run time by name and set <see cref="DragAndReturn.speed"/> and <see cref="DragAndReturn.easeType"/>.
/// </summary>
public sealed class ObjectDrag : DragAndReturn
{
}
