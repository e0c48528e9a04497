using Moxaro.Engine.Backend;

namespace Moxaro.Engine.Tests.Backend;

/// <summary>The window library inside raylib's image, which the backend starts itself before raylib opens a window.</summary>
public sealed class WindowLibraryTests
{
    [SkippableTheory]
    [InlineData("glfwInit")]
    [InlineData("glfwSetMouseButtonCallback")]
    // Without it the window cannot be opened on a worker, and the start falls back to the main thread without a word.
    [InlineData("glfwMakeContextCurrent")]
    public void The_functions_the_backend_calls_are_found_in_the_raylib_image(string name)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the symbol table is read from the ELF image");
        Assert.NotEqual(0, WindowLibrary.Address(name));
    }

    [SkippableFact]
    public void A_name_the_image_lacks_is_not_found()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the symbol table is read from the ELF image");
        Assert.Equal(0, WindowLibrary.Address("noSuchFunction"));
    }
}
