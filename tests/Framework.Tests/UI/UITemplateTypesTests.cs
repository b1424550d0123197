/*
 * Checks that UITemplateTypes.Register can run on a worker thread and then again on the test
 * thread without changing the registered names, their component types or the default shader, and
 * without logging. State captured after the first call is compared with state read after the
 * second.
 */
using Framework.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Templates;
using Gorsel.Engine.UI.Shaders;

namespace Gorsel.Framework.Tests.UI;

public sealed class UITemplateTypesTests : AppTestBase
{
    // The client registers the types on a worker while its window opens, and the bootstrap registers them again.
    [Fact]
    public void RegisteringOnAWorkerAndThenAgainKeepsOneRegistrationOfEachTypeAndSaysNothing()
    {
        // Blocking here completes the worker's registration before the snapshot, and rethrows any
        // exception it raised.
        Task.Run(UITemplateTypes.Register).GetAwaiter().GetResult();
        var first = new List<string>();
        TemplateComponents.GetRegisteredNames(first);
        List<Type> firstTypes = first.Select(n => TemplateComponents.Find(n)!.Type).ToList();
        Shader shader = Shader.Find(UIShaderLibrary.DefaultName)!;

        UITemplateTypes.Register();

        var second = new List<string>();
        TemplateComponents.GetRegisteredNames(second);
        Assert.Contains(nameof(UIController), first);
        Assert.Equal(first, second);
        Assert.Equal(firstTypes, second.Select(n => TemplateComponents.Find(n)!.Type));
        Assert.Same(shader, Shader.Find(UIShaderLibrary.DefaultName));
        Assert.Empty(Log);
    }
}
