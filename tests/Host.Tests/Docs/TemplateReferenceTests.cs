namespace GameHost.Host.Tests.Docs;

/// The template components' reference in docs/ is what the component registry says today.
public sealed class TemplateReferenceTests
{
    [Fact]
    public void The_template_components_reference_in_docs_is_current() =>
        DocsFolder.AssertCurrent("template-components.md", TemplateComponents.Reference(), "UPDATE_TEMPLATE_REFERENCE", "TemplateReference");
}
