using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;

namespace Platform.Storage;

/// <summary>The storage service refused or failed a call; the message names the call and the service's reason.</summary>
public sealed class ObjectStorageException : Exception
{
    public ObjectStorageException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public ObjectStorageException(string message)
        : base(message)
    {
    }

    public ObjectStorageException()
    {
    }
}

/// <summary>One batch of a listing: the common prefixes and keys it holds, whether more follow, and the token for them.</summary>
public sealed record ObjectListing(IReadOnlyList<string> CommonPrefixes, IReadOnlyList<string> Keys, bool IsTruncated, string? NextToken);

/// <summary>An object-storage service: listings by prefix and delimiter in batches, objects as streams, signed addresses.</summary>
public interface IObjectStorage : IDisposable
{
    ObjectListing ListObjects(string bucket, string prefix, string delimiter, int maxKeys, string? continuation);

    /// <summary>The object's bytes, buffered in memory (readers make many small reads).</summary>
    Stream GetObject(string bucket, string key);

    /// <summary>A download address for <paramref name="key"/> that is valid for <paramref name="expirationInSeconds"/>.</summary>
    string PresignGet(string bucket, string key, int expirationInSeconds);
}

/// <summary>An S3-compatible service at an endpoint, path-style addressing, listed with version 2 listings.</summary>
/// <remarks>The calls block the calling thread until the service answers; the keys are kept inside the SDK's
/// credentials object and never written anywhere.</remarks>
public sealed class S3ObjectStorage : IObjectStorage
{
    private readonly AmazonS3Client _client;

    public S3ObjectStorage(string endpoint, string accessKeyId, string secretAccessKey)
    {
        var config = new AmazonS3Config
        {
            ServiceURL = endpoint,
            ForcePathStyle = true,
            AuthenticationRegion = "us-east-1",
        };
        _client = new AmazonS3Client(new BasicAWSCredentials(accessKeyId, secretAccessKey), config);
    }

    public ObjectListing ListObjects(string bucket, string prefix, string delimiter, int maxKeys, string? continuation)
    {
        var request = new ListObjectsV2Request
        {
            BucketName = bucket,
            Prefix = prefix,
            Delimiter = delimiter,
            MaxKeys = maxKeys,
            ContinuationToken = continuation,
        };
        var response = Call("list " + bucket + "/" + prefix, () => _client.ListObjectsV2Async(request).GetAwaiter().GetResult());
        return new ObjectListing(
            response.CommonPrefixes ?? [],
            (response.S3Objects ?? []).Select(o => o.Key).ToList(),
            response.IsTruncated == true,
            response.NextContinuationToken);
    }

    public Stream GetObject(string bucket, string key)
    {
        return Call("get " + bucket + "/" + key, () =>
        {
            using var response = _client.GetObjectAsync(bucket, key).GetAwaiter().GetResult();
            var buffer = new MemoryStream();
            response.ResponseStream.CopyTo(buffer);
            buffer.Position = 0;
            return buffer;
        });
    }

    public string PresignGet(string bucket, string key, int expirationInSeconds) =>
        _client.GetPreSignedURL(new GetPreSignedUrlRequest
        {
            BucketName = bucket,
            Key = key,
            Verb = HttpVerb.GET,
            Expires = DateTime.UtcNow.AddSeconds(expirationInSeconds),
        });

    public void Dispose() => _client.Dispose();

    private static T Call<T>(string what, Func<T> call)
    {
        try
        {
            return call();
        }
        catch (Exception e) when (e is AmazonServiceException or AmazonClientException or HttpRequestException or IOException)
        {
            throw new ObjectStorageException(what + ": " + e.Message, e);
        }
    }
}
