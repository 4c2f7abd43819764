using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Framework.Foundation;

namespace Framework.Resources;

public sealed partial class JobWorker
{
    /// <summary>Downloads a content file into its slot folder, resuming from the temporary file an earlier attempt
    /// left; nothing on success, else the failure text.</summary>
    /// <remarks>
    /// The file goes into place only when its length matches the manifest and, when the manifest's digest is an
    /// MD5, its digest does too. A resumed request must be answered 206 from the partial size; a 200 rewrites the
    /// file from byte 0, and a refused range (416) keeps a partial file that is already complete or starts over.
    /// The digest is computed while the bytes are written (over the kept bytes of a resumed partial first), so the
    /// finished file is not read again.
    /// </remarks>
    private string? DownLoad(FileMeta fileMeta)
    {
        string longName = fileMeta.GetLongName();
        string lang = fileMeta.GetLanguage();
        string url = AppConst.GetFtpPath() + "/" + lang + "/" + longName;
        string target = fileMeta.GetFullPath();
        string tmp = target + ".tmp";
        if (!InSlotFolder(lang, target, "download"))
        {
            return "JobError" + target;
        }

        bool fetched = false;
        string? digest = null;
        try
        {
            fetched = Fetch(url, tmp, target, fileMeta, out digest);
        }
        catch (Exception e) when (_stop.IsCancellationRequested)
        {
            throw new OperationCanceledException("the worker was stopped during " + longName, e, _stop.Token);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException
            or ObjectDisposedException or UnauthorizedAccessException)
        {
            Logger.Log("Job is error");
            Logger.LogWarning("{0}: {1}", url, e.Message);
        }

        if (File.Exists(target))
        {
            FileStreamNI.fsni_remove(target);
        }

        if (!fetched || !Verify(tmp, fileMeta, digest))
        {
            Logger.Log("JobError" + target);
            return "JobError" + target;
        }

        FileStreamNI.fsni_rename(tmp, target);
        return File.Exists(target) ? null : "SaveButNoFile:" + target;
    }

    /// <summary>One request for the missing part of the file (or all of it) into <paramref name="tmp"/>; true when
    /// the reply arrived whole.</summary>
    /// <param name="digest">The MD5 of the whole temporary file, in hexadecimal, when the file's digest is checked
    /// and the reply arrived whole; null otherwise.</param>
    private bool Fetch(string url, string tmp, string target, FileMeta fileMeta, out string? digest)
    {
        digest = null;
        long size = File.Exists(tmp) ? FileStreamNI.GetFileSize(tmp) : 0;
        using var attempt = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        attempt.CancelAfter(JobHttp.InactivityTimeout);
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.ConnectionClose = false;
        if (size >= 1)
        {
            request.Headers.Range = new RangeHeaderValue(size, null);
        }

        using var response = JobHttp.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, attempt.Token);
        bool append;
        switch (response.StatusCode)
        {
            case HttpStatusCode.PartialContent:
                long? from = response.Content.Headers.ContentRange?.From;
                if (from != size)
                {
                    // Not the part we asked for: the partial file cannot be trusted to line up with it.
                    Logger.LogWarning("{0}: range from {1} answered for a partial file of {2} bytes", url, from, size);
                    FileStreamNI.fsni_remove(tmp);
                    return false;
                }

                append = size > 0;
                break;
            case HttpStatusCode.OK:
                append = false;
                break;
            case HttpStatusCode.RequestedRangeNotSatisfiable when size >= 1:
                if (fileMeta.len > 0 && size == fileMeta.len)
                {
                    // The partial file already holds every byte; the length and digest check decide.
                    if (ContentDigest.IsChecked(fileMeta))
                    {
                        using var whole = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
                        HashPrefix(whole, tmp, size);
                        digest = Convert.ToHexString(whole.GetHashAndReset());
                    }

                    return true;
                }

                Logger.LogWarning("{0}: range refused for a partial file of {1} bytes; starting over", url, size);
                FileStreamNI.fsni_remove(tmp);
                return Fetch(url, tmp, target, fileMeta, out digest);
            default:
                Logger.LogWarning("{0}: HTTP {1}", url, (int)response.StatusCode);
                return false;
        }

        long length = response.Content.Headers.ContentLength ?? -1;
        string? folder = Path.GetDirectoryName(tmp);
        if (!string.IsNullOrEmpty(folder))
        {
            ContentPaths.CreateFolder(folder);
        }

        IntPtr fp = FileStreamNI.fsni_open(tmp, FileStreamNI.Mode.Write);
        if (fp == IntPtr.Zero)
        {
            Logger.LogWarning("{0}: cannot open {1} for writing", url, tmp);
            return false;
        }

        long received = 0;
        using var hash = ContentDigest.IsChecked(fileMeta) ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
        try
        {
            if (append)
            {
                if (hash != null)
                {
                    HashPrefix(hash, tmp, size);
                }

                FileStreamNI.fsni_seek(fp, (int)size, 1);
            }

            received = Receive(response, attempt, fp, report: true, meta: null, length, hash);
        }
        finally
        {
            FileStreamNI.fsni_close(fp);
        }

        Logger.Info(target + "下载结束");
        if (received < length)
        {
            Logger.Info(target + "下载失败");
            return false;
        }

        Logger.Info(target + "下载成功");
        if (hash != null)
        {
            digest = Convert.ToHexString(hash.GetHashAndReset());
        }

        return true;
    }

    /// <summary>Feeds the first <paramref name="size"/> bytes of <paramref name="path"/> (the kept part of a partial
    /// download) into <paramref name="hash"/>.</summary>
    /// <exception cref="IOException">The file cannot be read or is shorter than <paramref name="size"/>.</exception>
    private void HashPrefix(IncrementalHash hash, string path, long size)
    {
        byte[] buffer = Buffer();
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        long left = size;
        while (left > 0)
        {
            int n = file.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (n < 1)
            {
                throw new IOException(path + " ended before the " + size + " bytes it held");
            }

            hash.AppendData(buffer, 0, n);
            left -= n;
        }
    }

    /// <summary>Streams the body into the open file chunk by chunk; the number of bytes received.</summary>
    /// <remarks>A read that receives nothing for <see cref="JobHttp.InactivityTimeout"/>, or the worker's stop,
    /// closes the reply, which ends the blocked read with an error.</remarks>
    private long Receive(HttpResponseMessage response, CancellationTokenSource attempt, IntPtr fp, bool report,
        RemoteMeta? meta, long length, IncrementalHash? hash = null)
    {
        byte[] buffer = Buffer();
        long received = 0;
        using var body = response.Content.ReadAsStream(attempt.Token);
        using var cut = attempt.Token.Register(static state => ((HttpResponseMessage)state!).Dispose(), response);
        while (true)
        {
            int n = body.Read(buffer, 0, buffer.Length);
            if (n < 1 || attempt.IsCancellationRequested)
            {
                // Bytes read after the reply was closed are not trusted.
                break;
            }

            attempt.CancelAfter(JobHttp.InactivityTimeout);
            received += n;
            if (report)
            {
                _owner.onDownSize?.Invoke(n);
            }

            if (meta != null && length > 0)
            {
                meta.SetPercent(Math.Min((float)received / length * 100f, 100f));
            }

            if (FileStreamNI.fsni_write(fp, buffer, n) != n)
            {
                throw new IOException("cannot write the downloaded bytes");
            }

            hash?.AppendData(buffer, 0, n);
        }

        attempt.Token.ThrowIfCancellationRequested();
        return received;
    }

    /// <summary>True when <paramref name="target"/> lies in its slot's folder inside the content folder; logged otherwise.</summary>
    private static bool InSlotFolder(string lang, string target, string operation)
    {
        if (ContentPaths.IsInSlot(AppConst.ABPath, lang, target))
        {
            return true;
        }

        Logger.LogError("Refused to {0} {1}: it is outside the folder of slot {2}", operation, target, lang);
        return false;
    }

    /// <summary>True when the finished temporary file matches the manifest's length and digest; a file that cannot
    /// become right by resuming (too long, wrong digest) is deleted.</summary>
    /// <param name="digest">The MD5 computed while the file was written; null when its digest is not checked.</param>
    private static bool Verify(string tmp, FileMeta fileMeta, string? digest)
    {
        var info = new FileInfo(tmp);
        if (!info.Exists)
        {
            return false;
        }

        if (!ContentDigest.LengthMatches(info.Length, fileMeta))
        {
            Logger.LogWarning("length mismatch {0}: {1} bytes, expected {2}", fileMeta.GetLongName(), info.Length, fileMeta.len);
            if (info.Length > fileMeta.len)
            {
                FileStreamNI.fsni_remove(tmp);
            }

            return false;
        }

        if (ContentDigest.IsChecked(fileMeta) && (digest == null || !ContentDigest.Same(digest, fileMeta.md5)))
        {
            Logger.LogWarning("digest mismatch {0}", fileMeta.GetLongName());
            FileStreamNI.fsni_remove(tmp);
            return false;
        }

        return true;
    }
}
