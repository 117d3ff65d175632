using System.Reflection;

namespace Content.Tests;

// The builder writes the formats the client reads; it must not need the client to do so, or a change in the
// client's runtime rebuilds and can break the content.
public sealed class LayeringTests
{
    [Theory]
    [InlineData(typeof(ContentBuilder.Install))]
    [InlineData(typeof(Client.App.Xxtea))]
    public void Uses_no_client_code(Type inAssembly)
    {
        string[] used = [.. inAssembly.Assembly.GetReferencedAssemblies().Select(a => a.Name ?? "")];

        Assert.Contains("Platform", used);
        Assert.DoesNotContain("Client", used);
        Assert.DoesNotContain("Game", used);
    }
}
