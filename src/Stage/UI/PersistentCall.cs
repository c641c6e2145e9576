using System.Reflection;
using Stage.Core;

namespace Stage.UI;

/// <summary>A listener wired in a scene file: a public method of a component, with a fixed argument or the event's value.</summary>
internal sealed class PersistentCall
{
    private readonly Component _target;
    private readonly MethodInfo _method;
    private readonly object?[]? _fixedArgs;

    /// <param name="fixedArgs">The arguments to pass; null passes the event's own value (or nothing for a plain event).</param>
    public PersistentCall(Component target, MethodInfo method, object?[]? fixedArgs)
    {
        _target = target;
        _method = method;
        _fixedArgs = fixedArgs;
    }

    public void Invoke(object?[] eventArgs)
    {
        // A listener whose component is gone is skipped, as a removed one would be.
        if (!_target.IsAlive || !_target.HasSceneObject)
        {
            return;
        }

        try
        {
            _method.Invoke(_target, _fixedArgs ?? (_method.GetParameters().Length == 0 ? Array.Empty<object?>() : eventArgs));
        }
        catch (TargetInvocationException e)
        {
            _target.Engine.ReportException(_target, _method.Name, e);
        }
    }
}
