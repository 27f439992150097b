/*
 * Checks that the heap call returns true on Linux and false on other systems.
 */
using Cicerone.Platform.Desktop.Window;

namespace Cicerone.Tests.Desktop;

public sealed class NativeHeapTests
{
    [Fact]
    public void The_C_library_takes_the_fixed_threshold_for_large_blocks_on_linux() =>
        Assert.Equal(OperatingSystem.IsLinux(), NativeHeap.ReturnLargeBlocksToTheSystem());
}
