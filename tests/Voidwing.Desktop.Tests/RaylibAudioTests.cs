/*
 * Checks the looped copying of a clip, the conversion of pan values, and that the bundled Linux
 * library holds the symbols the input hooks look up by name.
 */
namespace Voidwing.Desktop.Tests;

public class RaylibAudioTests
{
    [Fact]
    public void A_loop_is_streamed_round_its_end_without_a_missing_or_repeated_sample()
    {
        // A short stereo clip through buffers of a size that does not divide it.
        float[] clip = Enumerable.Range(0, 14).Select(i => (float)i).ToArray();
        var streamed = new List<float>();
        // The cursor counts stereo frames, so 3 means sample 6. Buffers of 5 frames over a clip of
        // 7 begin at frames 3, 1, 6, 4 and 2, which puts the wrap in different places.
        int cursor = 3;
        var buffer = new float[10];
        for (int i = 0; i < 5; i++)
        {
            cursor = RaylibAudio.CopyLooped(clip, 2, cursor, buffer);
            streamed.AddRange(buffer);
        }
        for (int i = 0; i < streamed.Count; i++) Assert.Equal(clip[(6 + i) % clip.Length], streamed[i]);
    }

    /// <summary>
    /// The rows fit (1 - pan) / 2, with NaN treated as centre.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f)]  // our left is raylib's 1
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(float.NaN, 0.5f)]
    public void Pan_is_turned_into_raylibs_scale_where_one_is_left(float ours, float theirs) =>
        Assert.Equal(theirs, RaylibAudio.RaylibPan(ours), 4);
}

public class GlfwEventsTests
{
    [Fact]
    public void The_shipped_raylib_library_names_the_glfw_functions_the_press_counter_hooks()
    {
        string lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(lib), lib);
        var found = ElfSymbols.Read(lib, "GetWindowHandle", "glfwSetKeyCallback", "glfwSetMouseButtonCallback", "glfwSetScrollCallback",
            "glfwSetWindowUserPointer", "glfwGetWindowUserPointer");
        Assert.Equal(6, found.Count);
        // A .NET assembly is not an ELF file, so the reader must throw.
        Assert.Throws<InvalidDataException>(() => ElfSymbols.Read(typeof(GlfwEventsTests).Assembly.Location, "x"));
    }
}
