using System.Collections;
using Jointwave.Engine;
using Jointwave.Pipeline;

namespace Jointwave.Samples;

/// <summary>
/// The shape every sample solution shares: in the asynchronous mode the graph's listeners hand
/// each value to its annotation controller for drawing at the next display frame; the controllers
/// are set up for the current image source when a run starts; in the synchronous modes each
/// frame's values are waited for and drawn at once.
/// </summary>
public abstract class SampleSolution<TGraph> : ImageSourceSolution<TGraph> where TGraph : SampleGraph
{
    protected TGraph Graph => graphRunner ?? throw new InvalidOperationException($"{TAG} has no graph");

    /// <summary>The annotation controllers in the sample's order (the ones the scene has).</summary>
    protected abstract IEnumerable<IAnnotationController?> AnnotationControllers { get; }

    /// <summary>Whether the controllers draw mirrored pictures (the hand samples do).</summary>
    protected virtual bool ExpectedToBeMirrored => false;

    /// <summary>Adds the output handlers of the asynchronous mode to the graph's events.</summary>
    protected abstract void AddOutputHandlers(TGraph graph);

    /// <summary>What a sample sets up after its controllers, such as the size of a mask screen.</summary>
    protected virtual void OnAnnotationsSetUp(ImageSource imageSource)
    {
    }

    /// <summary>Forgets the values of the last wait.</summary>
    protected abstract void ClearValues();

    /// <summary>Polls every output stream once and keeps what came; true when the frame is answered.</summary>
    protected abstract bool TryGetNext(bool allowBlock);

    /// <summary>Hands every kept value (also an empty one) to its controller, to be drawn at once.</summary>
    protected abstract void DrawValues();

    protected override void OnStartRun()
    {
        if (!runningMode.IsSynchronous())
            AddOutputHandlers(Graph);
        var imageSource = ImageSourceProvider.ImageSource;
        if (imageSource is null)
            return;
        foreach (var controller in AnnotationControllers)
            if (controller is not null)
                SetupAnnotationController(controller, imageSource, ExpectedToBeMirrored);
        OnAnnotationsSetUp(imageSource);
    }

    protected override void AddTextureFrameToInputStream(TextureFrame textureFrame) => Graph.AddTextureFrameToInputStream(textureFrame);

    /// <summary>
    /// NonBlockingSync: polls once per display frame until the frame is answered; Sync: one
    /// blocking poll. Then every value is drawn.
    /// </summary>
    protected override IEnumerator WaitForNextValue()
    {
        ClearValues();
        if (runningMode == RunningMode.NonBlockingSync)
            yield return new WaitUntil(() => TryGetNext(false));
        else if (runningMode == RunningMode.Sync)
            TryGetNext(true);
        DrawValues();
    }
}
