using Orleans;

namespace Tovalia.Server.Grains;

/// <summary>Per-silo cache of one block of ids from the allocator grain, so most ids cost no grain call.</summary>
public sealed class UuidSource(IGrainFactory grains)
{
    public const int BlockSize = 256;
    private readonly SemaphoreSlim lock_ = new(1, 1);
    private int next_;
    private int end_;

    public async Task<int> NextAsync()
    {
        await lock_.WaitAsync().ConfigureAwait(false);
        try
        {
            if (next_ >= end_)
            {
                next_ = await grains.GetGrain<IUuidAllocatorGrain>(0).AllocateBlock(BlockSize).ConfigureAwait(false);
                end_ = next_ + BlockSize;
            }
            return next_++;
        }
        finally
        {
            lock_.Release();
        }
    }

    /// <summary>A run of consecutive ids for bulk creation (a region's generated objects).</summary>
    public Task<int> BlockAsync(int count) => grains.GetGrain<IUuidAllocatorGrain>(0).AllocateBlock(count);
}
