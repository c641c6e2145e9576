using System.Numerics;

namespace Stage.Ar;

/// <summary>
/// One target of the loaded dataset as the tracker sees it: its entry, and what the backend reported for it in the
/// latest AR update. Image-target components bind to it by name.
/// </summary>
public sealed class Trackable
{
    public Trackable(int id, DatasetTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Id = id;
        Target = target;
    }

    /// <summary>Position in the dataset, from 0.</summary>
    public int Id { get; }

    public string Name => Target.Name;

    /// <summary>The dataset entry: physical size and picture.</summary>
    public DatasetTarget Target { get; }

    public TrackingStatus Status { get; internal set; }

    public TrackingStatusDetail StatusDetail { get; internal set; }

    /// <summary>Target space to camera space (row-vector convention); meaningful while the status counts as found.</summary>
    public Matrix4x4 Pose { get; internal set; } = Matrix4x4.Identity;

    /// <summary>Where the device stood when the camera space of <see cref="Pose"/> was its own; null when unknown.</summary>
    public Matrix4x4? DevicePose { get; internal set; }

    public override string ToString() => $"{Name} {Status} -- {StatusDetail}";
}
