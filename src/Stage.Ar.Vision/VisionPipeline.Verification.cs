using OpenCvSharp;

namespace Stage.Ar.Vision;

/// <summary>Checking a detection against the target's own picture before it is reported.</summary>
public sealed partial class VisionPipeline
{
    /// <summary>
    /// Whether the picture, warped into the frame by the detection's homography, is what the frame shows there.
    /// Without the target's picture there is nothing to check against and the keypoints' fit is taken as it is.
    /// </summary>
    private bool Verified(int target, double[] h, Mat gray)
    {
        if (_alignment?.Check(target, h, gray) is not { } agreement)
        {
            return true;
        }

        if (Environment.GetEnvironmentVariable("VEQ_VERIFY_DEBUG") is not null)
        {
            Console.Error.WriteLine($"verify {target}: {agreement} share {agreement.Share:F2} confirms {agreement.Confirms(Settings)}");
        }

        return agreement.Confirms(Settings);
    }
}
