/*
 * Checks ToolkitReport.NotFound on its own: class, operation and object name, spaces included,
 * must join with the fixed suffix into one captured error line.
 */
using VEQ_Utilities;

namespace Veq.Tests.Toolkit;

public sealed class ToolkitReportTests
{
    [Fact]
    public void Not_found_report_is_one_error_line_with_prefix_name_and_the_fixed_suffix()
    {
        using var host = new HeadlessHost();

        ToolkitReport.NotFound("ObjectUtils", "ShowObject", "Btn Missing");

        Assert.Equal(
            ["error: ObjectUtils - ShowObject: Btn Missing cannot be found!!! Check your spelling or if the object is in the scene."],
            host.LogLines);
    }
}
