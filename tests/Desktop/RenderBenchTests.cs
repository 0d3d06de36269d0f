/*
 * Checks how the bench is recognised on the command line and how bad arguments are turned down.
 */
using Hizawa.Desktop;

namespace Hizawa.Tests.Desktop;

public class RenderBenchTests
{
    /// <summary>
    /// Options with their values may come before the verb, but after --scene the word is that
    /// option's value. The verb alone still counts, and Run then rejects it for want of a scene.
    /// </summary>
    [Theory]
    [InlineData(true, "bench", "testtrack")]
    [InlineData(true, "bench", "benchline", "--far", "800", "--trees", "3000", "--frames", "100")]
    [InlineData(true, "--size", "640x360", "bench", "testtrack", "--camera", "DriveCamera")]
    [InlineData(false, "--scene", "bench")]
    [InlineData(false, "--headless", "--scene", "testtrack")]
    [InlineData(true, "bench")]
    public void The_bench_is_asked_for_by_its_verb_not_by_a_scene_of_that_name(bool expected, params string[] args) =>
        Assert.Equal(expected, Bench.IsBench(args));

    [Theory]
    [InlineData("bench")]
    [InlineData("bench", "testtrack", "--far", "-5")]
    [InlineData("bench", "testtrack", "--trees")]
    [InlineData("bench", "testtrack", "--view-scale", "2")]
    public void Bad_bench_arguments_print_the_bench_usage_and_exit_2(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        // Each case must fail before anything reaches the normal output.
        Assert.Equal(2, Bench.Run(args, output, error));
        Assert.Contains("usage: hizawa bench SCENE", error.ToString());
        Assert.Empty(output.ToString());
    }
}
