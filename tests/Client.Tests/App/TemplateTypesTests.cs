using Client.App;
using Client.Match;
using Client.View;
using ContentBuilder;
using Platform;

namespace Client.Tests.App;

// The builder names the client's component types as text in its templates; a name the client does not register
// fails only when the template is built in a running game, so every one in the default install is checked here.
public sealed class TemplateTypesTests
{
    [Fact]
    public void Every_component_the_install_names_is_registered_by_the_client()
    {
        ApplicationManager.RegisterTemplateTypes();
        MatchTemplateTypes.Register();
        ModelAssets.RegisterTemplateTypes();
        DevTemplateTypes.Register();

        var bundles = new ContentBundles();
        foreach (IContentGenerator generator in Install.Generators())
            generator.Add(bundles);
        var unknown = new SortedSet<string>(StringComparer.Ordinal);
        int named = 0;
        foreach ((string name, AssetBundleBuilder builder) in bundles.All)
        {
            BundleContents contents = BundleContents.Read(builder.Build());
            foreach ((string asset, ObjectTemplate template) in contents.Templates.Concat(contents.Scenes))
                Walk(template, name + "^" + asset);
        }

        Assert.True(named > 100, $"only {named} components named: the walk missed the templates");
        Assert.Empty(unknown);

        void Walk(ObjectTemplate template, string path)
        {
            foreach (TemplateComponent component in template.Components)
            {
                named++;
                if (!TemplateComponents.IsRegistered(component.Type))
                    unknown.Add(component.Type + " (" + path + ")");
            }
            foreach (ObjectTemplate child in template.Children)
                Walk(child, path + "/" + child.Name);
        }
    }
}
