namespace Keel.Content;

/// <summary>
/// Implemented by components and assets that finish their own set-up from loaded data. Called once the
/// object's members are set and, in a template, once every reference in the document is resolved.
/// A component's set-up must end up in its public or [Serialized] fields: only those reach the copies
/// made from the template.
/// </summary>
public interface IContentLoaded
{
    void OnContentLoaded(ContentReadContext context);
}
