/*
 * Checks that PiecePlacement.HangUnder, which finds both objects by name, reparents content by its
 * local pose and not its world pose.
 */
using Veq.Tracking.Pieces;

namespace Veq.Tests.Pieces;

public sealed class PiecePlacementTests
{
    [Fact]
    public void Content_hung_under_a_posed_target_keeps_its_template_pose_relative_to_the_target()
    {
        using var host = new HeadlessHost();
        host.LoadScene("S", """
            - name: ImageTarget_Soplin
              transform: {position: [0.2, 0, 1.5], rotation: [-80, 10, 0]}
            - name: Soplin(Clone)
              transform: {position: [0, 0.01, 0], rotation: [90, 0, 0]}
            """);
        var target = host.Engine.Find("ImageTarget_Soplin")!;
        var content = host.Engine.Find("Soplin(Clone)")!;

        // The target is moved and turned, so keeping the world pose would change the local values
        // and fail the checks below.
        PiecePlacement.HangUnder("Soplin(Clone)", "ImageTarget_Soplin");

        Assert.Same(target.Transform, content.Transform.Parent);
        var turned = content.Transform.LocalEulerAngles;
        // Angles are compared to two decimals and the position within 1e-5, leaving room for float
        // rounding in the rotation.
        Assert.Equal(90f, turned.X, 2);
        Assert.Equal(0f, turned.Y, 2);
        Assert.Equal(0f, turned.Z, 2);
        Assert.True(Vector3.Distance(new Vector3(0, 0.01f, 0), content.Transform.LocalPosition) < 1e-5f, content.Transform.LocalPosition.ToString());
        Assert.DoesNotContain(host.LogLines, l => l.StartsWith("error:", StringComparison.Ordinal));
    }
}
