using System.Security.Cryptography;
using System.Text;
using Framework.Foundation;

namespace Framework.Resources;

public sealed partial class JobWorker
{
    private static readonly Encoding s_utf8WithMark = new UTF8Encoding(encoderShouldEmitUTF8Identifier: true);

    /// <summary>Test hook: told the stage a save has reached ("written", "flushed") with its temporary file.</summary>
    internal static Action<string, string>? SaveStage { get; set; }

    /// <summary>Downloads a file fetched by URL into the cache folder under its cache file name, reporting progress.</summary>
    /// <exception cref="HttpRequestException">The server answered with an error status or cannot be reached.</exception>
    /// <exception cref="IOException">The file cannot be written or moved into place.</exception>
    private void DownExtern(RemoteMeta meta)
    {
        using var attempt = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        attempt.CancelAfter(JobHttp.InactivityTimeout);
        using var request = new HttpRequestMessage(HttpMethod.Get, meta.url);
        request.Headers.ConnectionClose = true;
        try
        {
            using var response = JobHttp.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, attempt.Token);
            response.EnsureSuccessStatusCode();
            long length = response.Content.Headers.ContentLength ?? -1;
            string folder = AppConst.remotePath;
            string target = folder + "/" + meta.GetFileName();
            string tmp = target + ".tmp";
            if (!ContentPaths.Check(folder, target, "download"))
            {
                throw new IOException("the cache file name leaves the cache folder: " + target);
            }

            ContentPaths.CreateFolder(folder);
            IntPtr fp = FileStreamNI.fsni_open(tmp, FileStreamNI.Mode.Write);
            if (fp == IntPtr.Zero)
            {
                throw new IOException("cannot open " + tmp + " for writing");
            }

            try
            {
                Receive(response, attempt, fp, report: false, meta, length);
            }
            finally
            {
                FileStreamNI.fsni_close(fp);
            }

            if (File.Exists(target))
            {
                FileStreamNI.fsni_remove(target);
            }

            FileStreamNI.fsni_rename(tmp, target);
            if (!File.Exists(target))
            {
                throw new IOException("the download did not reach " + target);
            }

            meta.SetPercent(100f);
        }
        catch (Exception e) when (_stop.IsCancellationRequested)
        {
            throw new OperationCanceledException("the worker was stopped during " + meta.url, e, _stop.Token);
        }
    }

    /// <summary>Copies a content file the app package ships into its slot folder; it then finishes like a
    /// download (same length and digest check); nothing on success, else the failure text.</summary>
    private string? CopyAPK(FileMeta fileMeta)
    {
        string source = AppConst.StreamABPath + "/" + fileMeta.GetLongName();
        string target = fileMeta.GetFullPath();
        string tmp = target + ".tmp";
        if (!InSlotFolder(fileMeta.GetLanguage(), target, "copy"))
        {
            return "JobError" + target;
        }

        string? folder = Path.GetDirectoryName(tmp);
        if (!string.IsNullOrEmpty(folder))
        {
            ContentPaths.CreateFolder(folder);
        }

        IntPtr from = FileStreamNI.fsni_open(source, FileStreamNI.Mode.Read);
        if (from == IntPtr.Zero)
        {
            Logger.LogWarning("the package has no {0}", source);
            return "JobError" + target;
        }

        string? digest = null;
        try
        {
            IntPtr to = FileStreamNI.fsni_open(tmp, FileStreamNI.Mode.Write);
            if (to == IntPtr.Zero)
            {
                return "JobError" + target;
            }

            using var hash = ContentDigest.IsChecked(fileMeta) ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
            try
            {
                byte[] buffer = Buffer();
                int n;
                while ((n = FileStreamNI.fsni_read(from, buffer, buffer.Length)) > 0)
                {
                    _stop.Token.ThrowIfCancellationRequested();
                    if (FileStreamNI.fsni_write(to, buffer, n) != n)
                    {
                        throw new IOException("cannot write " + tmp);
                    }

                    hash?.AppendData(buffer, 0, n);
                }

                if (hash != null)
                {
                    digest = Convert.ToHexString(hash.GetHashAndReset());
                }
            }
            finally
            {
                FileStreamNI.fsni_close(to);
            }
        }
        finally
        {
            FileStreamNI.fsni_close(from);
        }

        if (File.Exists(target))
        {
            FileStreamNI.fsni_remove(target);
        }

        if (!Verify(tmp, fileMeta, digest))
        {
            return "JobError" + target;
        }

        FileStreamNI.fsni_rename(tmp, target);
        return File.Exists(target) ? null : "SaveButNoFile:" + target;
    }

    private static byte[] ReadFile(string path) => File.ReadAllBytes(path);

    /// <summary>Writes <paramref name="contents"/> as UTF-8 into <paramref name="path"/> in one step: a temporary
    /// file is written, flushed to disk and renamed over the target, so the target always holds a whole text.</summary>
    /// <exception cref="IOException">The temporary file cannot be written or renamed; the old text stays.</exception>
    internal static void SaveFile(string path, string contents)
    {
        Logger.Log("SaveFile {0}", path);
        ContentPaths.RequireDataRoot(path, "write");
        string tmp = SaveFileNames.TempName(path, FrameworkClock.LocalNow.Millisecond);
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                ContentPaths.CreateFolder(folder);
            }

            using (var file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.Read))
            {
                file.Write(Const.UTF8.GetBytes(contents));
                SaveStage?.Invoke("written", tmp);
                file.Flush(flushToDisk: true);
            }

            SaveStage?.Invoke("flushed", tmp);

            // rename(2) replaces the target atomically: a reader sees the old text or the new one, never neither.
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>Writes <paramref name="cont"/> as UTF-8 with a byte-order mark into the des folder; a failure is
    /// only logged.</summary>
    private static void DesSaveFile(string fileName, string cont, bool des)
    {
        _ = des;
        try
        {
            string file = AppConst.UseResources ? fileName : AppConst.desPath + fileName;
            ContentPaths.RequireDataRoot(file, "write");
            if (!Directory.Exists(AppConst.desPath))
            {
                ContentPaths.CreateFolder(AppConst.desPath);
            }

            File.WriteAllText(file, cont, s_utf8WithMark);
        }
        catch (Exception e)
        {
            Logger.LogWarning("DesSaveFile {0} Failed, Msg: {1}", fileName, e.Message);
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning("cannot remove {0}: {1}", file, e.Message);
        }
    }
}
