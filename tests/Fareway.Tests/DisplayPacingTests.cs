using Fareway.Backend;

namespace Fareway.Tests;

public class DisplayPacingTests
{
    [Theory]
    [InlineData(0, 0.001, 0)]          // uncapped: never waits
    [InlineData(60, 0.004, 1 / 60.0 - 0.004)]
    [InlineData(60, 0.020, 0)]         // a slow frame is not held back further
    [InlineData(30, 0, 1 / 30.0)]
    [InlineData(60, double.PositiveInfinity, 0)] // the first frame
    public void A_capped_frame_waits_out_the_rest_of_its_share_of_a_second(int fps, double sinceLast, double wait) =>
        Assert.Equal(wait, DisplayPacing.SecondsToWait(fps, sinceLast), 9);
}
