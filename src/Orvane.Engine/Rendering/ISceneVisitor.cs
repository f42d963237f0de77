namespace Orvane.Engine.Rendering;

/// <summary>What <see cref="SceneWalk"/> calls for every shown node, parents before children.</summary>
internal interface ISceneVisitor
{
    /// <summary>Called with the node's world transform, inherited alpha and the clip of its ancestors.</summary>
    void Visit(Node node, in PaintContext shown);
}
