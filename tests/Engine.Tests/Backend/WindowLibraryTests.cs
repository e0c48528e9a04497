using Moxaro.Engine.Backend;

namespace Moxaro.Engine.Tests.Backend;

/// <summary>The window library inside raylib's image, which the backend starts itself before raylib opens a window.</summary>
public sealed class WindowLibraryTests
{
    [SkippableFact]
    public void Its_start_and_its_button_callback_setter_are_found_in_the_raylib_image()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the symbol table is read from the ELF image");
        Assert.NotEqual(0, WindowLibrary.Address("glfwInit"));
        Assert.NotEqual(0, WindowLibrary.Address("glfwSetMouseButtonCallback"));
        Assert.Equal(0, WindowLibrary.Address("noSuchFunction"));
    }
}
