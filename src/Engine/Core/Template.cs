namespace PantryPile.Engine.Core;

/// <summary>
/// A builder that makes a fresh object tree. Creating from a template runs the builder, parents the tree
/// and starts its lifecycle; every instance is independent of the others.
/// </summary>
public sealed class Template
{
    public readonly string Name;
    readonly Func<Node> _build;

    public Template(string name, Func<Node> build) { Name = name; _build = build; }

    /// <summary>Builds a detached tree: no component has seen its lifecycle yet.</summary>
    public Node Build()
    {
        var root = _build();
        return root;
    }

    /// <summary>Builds the tree and makes it the last child of <paramref name="parent"/>, keeping the tree's own local placement.</summary>
    public Node Instantiate(Node parent)
    {
        var root = Build();
        parent.AddChild(root);
        return root;
    }
}
