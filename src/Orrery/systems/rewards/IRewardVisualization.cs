using System.Collections;

namespace Orrery.Systems.Rewards;

/// <summary>Plays a reward's visualisation as a frame routine that ends when the visualisation is over.</summary>
public interface IRewardVisualization
{
    IEnumerator Invoke();
}
